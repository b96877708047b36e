using Engine;

/// <summary>Remeshes the mesh-creating component on the same object every frame.</summary>
public class AutoUpdate : Behaviour
{
    [NonSerialized] public ImplicitSurfaceMeshCreaterBase? _surface;

    protected override void OnCreated() => _surface = GetComponent<ImplicitSurfaceMeshCreaterBase>();

    protected override void OnFrame() => _surface?.CreateMesh();
}

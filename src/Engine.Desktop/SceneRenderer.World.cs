namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private void Create3D() { }

    private void ClearCollected() { }

    private void Collect3D(Component c) { }

    /// <summary>Returns false when no camera drew (the caller clears to a plain background).</summary>
    private bool Draw3D(World world) => false;

    private void Dispose3D() { }
}

using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What a world has to draw: the renderers, cameras and lights that are running, in the order
/// they started. Components add themselves when enabled and leave when disabled, so the
/// host walks these lists each frame without searching the hierarchy or allocating.
/// </summary>
public sealed class RenderScene
{
    private static readonly ConditionalWeakTable<World, RenderScene> Scenes = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<Camera> _sortedCameras = [];
    private bool _camerasDirty;

    private RenderScene(World world) => Labels = new ScreenLabels(world);

    public static RenderScene Of(World world) => Scenes.GetValue(world, w => new RenderScene(w));

    /// <summary>Immediate-mode text drawn on top of every camera.</summary>
    public ScreenLabels Labels { get; }

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Running cameras in start order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Running cameras in draw order: lower <see cref="Camera.Depth"/> first, start order among equals.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder
    {
        get
        {
            if (_camerasDirty || _sortedCameras.Count != _cameras.Count)
            {
                _sortedCameras.Clear();
                _sortedCameras.AddRange(_cameras);
                // Insertion sort keeps equal depths in start order and allocates nothing.
                for (int i = 1; i < _sortedCameras.Count; i++)
                {
                    Camera c = _sortedCameras[i];
                    int j = i - 1;
                    while (j >= 0 && _sortedCameras[j].Depth > c.Depth)
                    {
                        _sortedCameras[j + 1] = _sortedCameras[j];
                        j--;
                    }
                    _sortedCameras[j + 1] = c;
                }
                _camerasDirty = false;
            }
            return _sortedCameras;
        }
    }

    /// <summary>The first running camera whose object is tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in _cameras)
            {
                if (c.SceneObject.Tag == Camera.MainCameraTag)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The first running directional light, which the lit shader uses as the sun.</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(Renderer r) => AddOnce(_renderers, r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Camera c)
    {
        AddOnce(_cameras, c);
        _camerasDirty = true;
    }

    internal void Remove(Camera c)
    {
        _cameras.Remove(c);
        _camerasDirty = true;
    }

    internal void CameraDepthChanged() => _camerasDirty = true;

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}

/// <summary>Scene-wide lighting values the lit shader reads.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public static Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);
}

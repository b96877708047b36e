using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>
/// What the inspector adds to a frame: a game world of 600 objects (300 roots with a child each,
/// all expanded) and the selection of a mesh object with its member list filled, the pointer
/// still over the view. Measures the inspector's own frame (input split, the tree rebuilt and
/// compared, the visible rows refreshed, its interface step) and its draw-list walk, against the
/// same game frame with the inspector closed.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class InspectorBench
{
    private sealed class StillPointer : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            frame.ScreenWidth = 1280;
            frame.ScreenHeight = 720;
            frame.PointerPosition = new Vector2(640, 360);
        }

        public void SetPointerCaptured(bool captured) { }
    }

    private readonly List<UiDrawItem> _items = new(1024);
    private GameHost _host = null!;
    private World _game = null!;
    private Inspector _inspector = null!;

    [Params(false, true)]
    public bool Open { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = GameHost.Headless(new StillPointer(), game => new World(new WorldOptions { InputSource = game, MultithreadedPhysics = false }));
        _game = _host.Game;
        SceneObject? selected = null;
        _game.Scenes.LoadAdHoc("Busy", _ =>
        {
            for (int i = 0; i < 300; i++)
            {
                SceneObject root = PrimitiveMeshes.CreateObject(PrimitiveShape.Box, "Box " + i);
                root.Transform.Position = new Vector3(i % 20, i / 20, 10);
                SceneObject.Create("Child " + i, root.Transform);
                selected ??= root;
            }
        });
        _inspector = new Inspector(_game, _host.Input);
        _host.Push(_inspector);
        if (Open)
        {
            _inspector.SetOpen(true);
            _inspector.Select(selected);
            foreach (SceneObject root in _game.Scenes.ActiveScene.RootObjects) _inspector.View!.Tree.SetExpanded(root, true);
        }
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _inspector.Dispose();
        _game.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        _host.RunFrame();
        if (_inspector.Tool is { } tool && _inspector.IsOpen) UiDrawList.Collect(tool, _items);
        return _items.Count;
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>
/// One interface frame with 40 panels of 10 buttons (800 graphics, 40 layout groups): the world
/// step (pointer routing with a hit test every frame, hover tints, layout checks) and the draw-list
/// walk the renderer does after it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UiBench
{
    private sealed class MovingPointer : IInputSource
    {
        private int _frame;

        public void Poll(InputFrame frame)
        {
            _frame++;
            frame.ScreenWidth = 1920;
            frame.ScreenHeight = 1080;
            frame.PointerPosition = new Vector2(_frame * 7 % 1900, _frame * 3 % 1060);
        }

        public void SetPointerCaptured(bool captured) { }
    }

    private World _world = null!;
    private readonly List<UiDrawItem> _items = new(1024);

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { InputSource = new MovingPointer(), MultithreadedPhysics = false });
        Ui.CreateEventSystem();
        Canvas canvas = Ui.CreateCanvas("Canvas", referenceResolution: new Vector2(1280, 720));
        for (int p = 0; p < 40; p++)
        {
            RectTransform panel = Ui.CreateRect("Panel " + p, canvas.Transform, Vector2.Zero, Vector2.Zero,
                new Vector2(p % 8 * 160, p / 8 * 140), new Vector2(150, 130), Vector2.Zero);
            Ui.AddImage(panel, Color.Gray, 8f);
            panel.SceneObject.AddComponent<CanvasGroup>();
            var row = panel.SceneObject.AddComponent<HorizontalStack>();
            for (int b = 0; b < 10; b++)
            {
                Ui.CreateButton("B" + b, panel.Transform, Vector2.Zero, new Vector2(10, 10), "<b>" + b + "</b>", Color.Blue, 10);
            }
            _ = row;
        }
        for (int i = 0; i < 60; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>What a frame of the game costs for the interface: the step and the draw-list walk.</summary>
    [Benchmark]
    public int Frame()
    {
        _world.Step(1f / 60f);
        UiDrawList.Collect(_world, _items);
        return _items.Count;
    }

    /// <summary>The step alone (routing, tints, layout checks).</summary>
    [Benchmark]
    public void Step() => _world.Step(1f / 60f);

    /// <summary>The draw-list walk alone.</summary>
    [Benchmark]
    public int Collect()
    {
        UiDrawList.Collect(_world, _items);
        return _items.Count;
    }

    /// <summary>Places the children in one row of equal cells.</summary>
    private sealed class HorizontalStack : LayoutGroup
    {
        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            float w = RectTransform.Size.X / Math.Max(1, RectChildren.Count);
            for (int i = 0; i < RectChildren.Count; i++)
            {
                SetChildAlongAxis(RectChildren[i], 0, i * w, w);
                SetChildAlongAxis(RectChildren[i], 1, 0, RectTransform.Size.Y);
            }
        }

        public override void CalculateLayoutInputVertical() { }

        public override void SetLayoutHorizontal() { }

        public override void SetLayoutVertical() { }
    }
}

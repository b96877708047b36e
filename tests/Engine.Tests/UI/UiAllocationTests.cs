/*
 * Checks that stepping a world with a busy interface, collecting its draw items and reading its
 * label runs allocates nothing once warm. The pointer source supplies movement and presses; the
 * test builds a panel with eight buttons and a slider, runs unmeasured frames, then measures 300
 * more. The click counter guards the result, since a sweep that hit nothing would make a zero
 * prove little.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>Moves the pointer along a fixed path every frame and presses it now and then, without allocating.</summary>
public sealed class SweepingPointerSource : IInputSource
{
    private int _frame;

    public void Poll(InputFrame frame)
    {
        _frame++;
        frame.ScreenWidth = 1280;
        frame.ScreenHeight = 720;
        // Window space: y down. The pointer hops every ten frames and holds still around each press.
        int hop = _frame / 10;
        // Frame 10 gives hop 1, so x is 187 and y is 609, and the button goes down. Frames 7 to 9
        // of each ten shift the pointer up by 7 to 9 pixels while the button is up, so plain
        // movement is exercised as well.
        frame.PointerPosition = new Vector2(150 + (hop * 37) % 1000, 720 - (100 + (hop * 11) % 500) - (_frame % 10 > 6 ? _frame % 10 : 0));
        bool down = _frame % 10 < 3;
        // Events are added only when the state changes: down for frames 0 to 2 of each ten, then
        // one release on frame 3.
        if (down != frame.IsButtonHeld(0))
        {
            frame.AddButtonEvent(0, down);
            frame.SetButtonHeld(0, down);
        }
    }

    public void SetPointerCaptured(bool captured) { }
}

[Collection("World")]
public class UiAllocationTests
{
    [Fact]
    public void A_warm_interface_frame_allocates_nothing()
    {
        using var world = new World(new WorldOptions { InputSource = new SweepingPointerSource(), MultithreadedPhysics = false });
        Ui.CreateEventSystem();
        Canvas canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreateRect("panel", canvas.Transform, Vector2.Zero, new Vector2(1000, 600));
        Ui.AddImage(panel, Color.Gray, 12f);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var row = Ui.CreateRect("row", panel.Transform, Vector2.Zero, new Vector2(900, 400));
        row.SceneObject.AddComponent<StackLayout>();
        int clicks = 0;
        for (int i = 0; i < 8; i++)
        {
            Button b = Ui.CreateButton("b" + i, row.Transform, Vector2.Zero, new Vector2(40, 40), "<b>go</b> " + i, Color.Blue);
            b.OnClick.AddListener(() => clicks++);
        }
        var slider = Ui.CreateRect("slider", panel.Transform, new Vector2(0, -250), new Vector2(600, 40));
        Ui.AddImage(slider, Color.White);
        slider.SceneObject.AddComponent<Slider>();
        var items = new List<UiDrawItem>(256);

        void Frame()
        {
            world.Step(1 / 60f);
            UiDrawList.Collect(world, items);
            foreach (UiDrawItem item in items)
            {
                if (item.Label is { } l)
                {
                    _ = l.Runs.Count;
                }
            }
        }

        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
        // An event list sizes its snapshot buffer on its first invocation.
        foreach (Button b in world.FindAll<Button>())
        {
            b.Click();
        }
        // Warm-up clicks and the direct clicks above are already counted, so only a rise from here
        // shows that the measured sweep hit a button.
        int clicksBefore = clicks;
        long allocated = AllocationWindow.Measure(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                Frame();
            }
        });
        Assert.True(clicks > clicksBefore, "the sweep should click some buttons");
        Assert.Equal(0, allocated);
    }
}

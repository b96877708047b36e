/*
 * Checks the tutorial hand: its position under the pointer on pixel and scaled canvases, its tilt
 * on press and release, and its fading by key. Make builds a rig without panels and hangs a single
 * hand under the GUI root, then runs one frame so that the hand has started before a test touches
 * it. Tests move the scripted pointer or tap a key, run frames, and read the holder's transform or
 * its canvas group.
 */
using Engine;

namespace Game.Tests.Gui;

public class HandTests : GuiTest
{
    /// <summary>
    /// The configure callback comes last in the scene build, so a test can override any setting
    /// before the hand's first frame. The caller has to dispose the returned rig.
    /// </summary>
    private static (GuiRig rig, UA_Hand hand) Make(Action<UA_Hand>? configure = null, int width = 1080, int height = 1920, bool pixelCanvas = true)
    {
        UA_Hand? hand = null;
        var rig = new GuiRig(withPanels: false, width: width, height: height, extra: (r, gui) =>
        {
            if (pixelCanvas)
            {
                // A zero reference resolution turns canvas scaling off, so one canvas unit is one
                // pixel and positions can be compared exactly.
                gui.SceneObject.GetComponentInParent<Canvas>()!.ReferenceResolution = Vector2.Zero;
            }
            RectTransform holder = Ui.CreateRect("Hand", gui, Vector2.Zero, new Vector2(120, 120));
            RectTransform tilt = Ui.CreateStretched("Tilt", holder.Transform);
            Ui.AddImage(tilt, Color.White);
            hand = holder.SceneObject.AddComponent<UA_Hand>();
            hand.handPositionHolder = holder;
            hand.handRotationHolder = tilt;
            hand.handHolderCanvasGroup = holder.SceneObject.AddComponent<CanvasGroup>();
            hand.posOffset = new Vector2(30, -40);
            configure?.Invoke(hand);
        });
        rig.Step();
        return (rig, hand!);
    }

    /// <summary>
    /// Euler angles may be reported from 0 to 360, so values above 180 are folded into negatives:
    /// 355 becomes -5.
    /// </summary>
    private static float Tilt(UA_Hand hand)
    {
        float z = hand.handRotationHolder!.Transform.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    /// <summary>
    /// A pointer at the centre of the 1080 x 1920 screen leaves just the offset (30, -40). The
    /// corner (0, 0) adds minus half the screen and gives (-510, -1000).
    /// </summary>
    [Theory]
    [InlineData(540, 960, 30, -40)]
    [InlineData(0, 0, -540 + 30, -960 - 40)]
    public void The_hand_follows_the_pointer_relative_to_the_screen_centre(float px, float py, float x, float y)
    {
        var (rig, hand) = Make();
        using (rig)
        {
            rig.input.MovePointer(px, py);
            rig.Step();
            Assert.Equal(new Vector2(x, y), hand.handPositionHolder!.AnchoredPosition);
            // On a pixel canvas the holder's centre is under the pointer, shifted by the offset.
            Assert.Equal(new Vector2(px + 30, py - 40), hand.handPositionHolder.ScreenQuad.BottomLeft + new Vector2(60, 60));
        }
    }

    [Fact]
    public void On_a_scaled_canvas_the_hand_stays_on_the_pointer_after_a_resize()
    {
        var (rig, hand) = Make(width: 1280, height: 720, pixelCanvas: false);
        using (rig)
        {
            foreach ((int w, int h) in new[] { (1280, 720), (800, 600), (2560, 1440), (1280, 480) })
            {
                rig.input.Resize(w, h);
                // The pointer is placed off centre on purpose, since at the exact centre a wrong
                // scale factor would not show. At 800 x 600 it sits at (200, 450).
                rig.input.MovePointer(w * 0.25f, h * 0.75f);
                rig.Step();
                // The holder's centre minus the offset (in canvas units, scaled to pixels) is the pointer.
                UiQuad q = hand.handPositionHolder!.ScreenQuad;
                float scale = hand.handPositionHolder.Canvas!.ScaleFactor;
                Vector2 centre = (q.BottomLeft + q.TopRight) * 0.5f - new Vector2(30, -40) * scale;
                Assert.True(Vector2.Distance(centre, new Vector2(w * 0.25f, h * 0.75f)) < 0.01f, $"{w}x{h}: hand at {centre}");
            }
        }
    }

    [Fact]
    public void Pressing_tilts_and_releasing_tilts_back_even_mid_tween()
    {
        var (rig, hand) = Make();
        using (rig)
        {
            Assert.Equal(-5f, Tilt(hand), 3);
            rig.input.PressPointer();
            rig.Step();
            // The release has to come while the press tween is still running, so this wait is half
            // of its 0.4 s.
            rig.Seconds(0.2f);
            float mid = Tilt(hand);
            Assert.InRange(mid, 0f, 14.9f);
            rig.input.ReleasePointer();
            rig.Step();
            // Both tweens run: the press tween still pulls until it ends at 0.4 s.
            Assert.Equal(2, rig.world.Tweens.ActiveCount);
            // The press tween ends first, so the release tween has the last word and brings the
            // tilt back to -5.
            rig.Seconds(0.6f);
            Assert.Equal(-5f, Tilt(hand), 2);
        }
    }

    [Fact]
    public void The_key_fades_the_hand_and_no_key_keeps_the_start_visibility()
    {
        var (rig, hand) = Make(h => h.startVisible = true);
        using (rig)
        {
            CanvasGroup cg = hand.handHolderCanvasGroup!;
            Assert.Equal(1f, cg.Alpha);
            // No key is assigned to this hand, so tapping H must leave its alpha alone.
            rig.TapKey(Key.H);
            rig.Seconds(0.5f);
            Assert.Equal(1f, cg.Alpha);
        }

        (rig, hand) = Make(h => h.showHideKey = Key.H);
        // The first rig is disposed by now, so this one starts from clean statics. Here
        // startVisible is not set, and the hand begins at alpha 0.
        using (rig)
        {
            CanvasGroup cg = hand.handHolderCanvasGroup!;
            Assert.Equal(0f, cg.Alpha);
            rig.TapKey(Key.H);
            rig.Seconds(0.3f);
            Assert.Equal(1f, cg.Alpha);

            // Twice quickly: two opposite fades, and the hand ends as it began.
            rig.TapKey(Key.H);
            // The second tap comes one frame after the first, so the fade-out and the fade-in
            // overlap, and the later one must decide the final alpha.
            rig.TapKey(Key.H);
            Assert.Equal(2, rig.world.Tweens.ActiveCount);
            rig.Seconds(0.5f);
            Assert.Equal(1f, cg.Alpha);
        }
    }

    [Fact]
    public void Each_press_of_the_key_flips_the_hand_from_what_the_last_one_left()
    {
        var (rig, hand) = Make(h => h.showHideKey = Key.H);
        using (rig)
        {
            CanvasGroup cg = hand.handHolderCanvasGroup!;
            // The hand starts hidden, so the first press shows it; each wait lets the fade finish
            // before the next press.
            foreach (float expected in new[] { 1f, 0f, 1f, 0f })
            {
                rig.TapKey(Key.H);
                rig.Seconds(0.3f);
                Assert.Equal(expected, cg.Alpha);
            }
        }
    }
}

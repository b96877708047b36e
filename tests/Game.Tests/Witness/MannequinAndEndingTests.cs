/*
 * Plays the witness scene from its Start button to the verdict, using WitnessRig to press buttons,
 * move the pointer and let time pass. The constructor leaves each test at the drawing tools; from
 * there a test goes to the mannequin through ToMannequin or straight to Done, and reads the result
 * from the scene flow, the singletons, the log and the recorded events. Those singletons are
 * static, and xUnit does not run classes of one collection in parallel, so the collection
 * attribute keeps this class apart from the others that share it.
 */
using System.Text.Json;
using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

/// <summary>The mannequin tools and the ending, played headless through the scene's own buttons.</summary>
[Collection(ConfigurationStateCollection.Name)]
public sealed class MannequinAndEndingTests : IDisposable
{
    private readonly WitnessRig _rig = new();

    public MannequinAndEndingTests()
    {
        // The waits on either side of the press let the opening panel and then the drawing panel
        // settle, so that later presses find their buttons ready.
        _rig.Seconds(0.8f);
        _rig.Press("Start");
        _rig.Seconds(0.8f);
    }

    public void Dispose() => _rig.Dispose();

    private Transform Head => _rig.Flow.hairRoot!;

    /// <summary>
    /// Picked by name because worn items such as the glasses also become children of the head.
    /// Strands hidden by the hat are included, so a test that wants the visible ones filters on
    /// ActiveSelf.
    /// </summary>
    private List<Transform> Strands => [.. Head.Children.Where(c => c.Name.StartsWith("Strand", StringComparison.Ordinal))];

    /// <summary>
    /// The tool is given by its button's name, "Hair tool" or "Item tool"; with any other name the
    /// check at the end would expect both markers to be off.
    /// </summary>
    private void ToMannequin(string tool)
    {
        _rig.Press("Mannequin");
        _rig.Seconds(1f); // the camera blend
        _rig.Press(tool);
        // The tool in use, and only it, wears the marker (from the next frame).
        _rig.Frames(1);
        Assert.Equal((tool == "Hair tool", tool == "Item tool"), (_rig.Flow.hairToolMarker!.ActiveSelf, _rig.Flow.itemToolMarker!.ActiveSelf));
    }

    [Fact]
    public void Holding_on_the_scalp_plants_one_outward_strand_per_frame_turned_within_15_degrees()
    {
        ToMannequin("Hair tool");
        Vector2 crown = _rig.ScreenOf(new Vec3(0.15f, 0.62f, -0.35f));
        _rig.Input.MovePointer(crown);
        // One frame with the pointer already in place, so the press begins on the scalp.
        _rig.Frames(1);
        _rig.Input.PressPointer();
        _rig.Frames(10);
        _rig.Input.ReleasePointer();
        // The frames after the release must add nothing: the count below stays at the ten frames
        // held.
        _rig.Frames(3);

        List<Transform> strands = Strands;
        Assert.Equal(10, strands.Count);
        foreach (Transform s in strands)
        {
            // Taking the position itself as the outward direction relies on the head being centred
            // on the world's origin.
            Vec3 outward = Vec3.Normalize(s.Position);
            Assert.InRange(s.Position.Length(), 0.71f, 0.73f);
            // (normal − point) leans off the radial by the facet angle over (1 − radius): a few degrees here.
            Assert.True(Vec3.Dot(s.Forward, outward) > 0.95f, "strands point away from the head");
            // The turn about the strand's own axis: its up against the look rotation's up.
            Quaternion look = Euler.LookRotation(s.Forward, Vec3.UnitY);
            Vec3 lookUp = Vec3.Transform(Vec3.UnitY, look);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN; the clamp prevents that.
            float turn = MathF.Acos(Math.Clamp(Vec3.Dot(lookUp, s.Up), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(turn, 0f, 15.01f);
        }
        // A constant turn would pass the range check above, so at least two strands must differ.
        Assert.True(strands.Select(s => s.Up).Distinct().Count() > 1, "each strand has its own turn");
    }

    [Fact]
    public void Holding_on_the_nose_grows_its_blend_shape_by_ten_a_frame_to_100_and_sliding_off_gives_it_one_more_step()
    {
        ToMannequin("Hair tool");
        SkinnedMeshRenderer nose = _rig.Find<SkinnedMeshRenderer>("Nose");
        SkinnedMeshRenderer chin = _rig.Find<SkinnedMeshRenderer>("Chin");
        Vector2 noseTip = _rig.ScreenOf(nose.Transform.Position + new Vec3(0, 0, -0.12f));
        _rig.Input.MovePointer(noseTip);
        _rig.Frames(1);
        _rig.Input.PressPointer();
        var weights = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            _rig.Frames(1);
            weights.Add(nose.GetBlendShapeWeight(0));
        }
        // Ten steps of 10 reach 100, and the last two of the twelve frames find it there and add
        // nothing.
        Assert.Equal([10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 100, 100], weights);

        _rig.Input.MovePointer(_rig.ScreenOf(chin.Transform.Position + new Vec3(0, -0.05f, -0.18f)));
        _rig.Frames(1);
        _rig.Input.ReleasePointer();
        _rig.Frames(1);
        // The step given on leaving the nose is not held to 100, so it ends at 110, while the chin
        // has received a single step of 10.
        Assert.Equal(110f, nose.GetBlendShapeWeight(0));
        Assert.Equal(10f, chin.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Dragged_items_snap_onto_their_placeholder_or_into_their_place_and_leave_the_item_layer()
    {
        ToMannequin("Item tool");
        DragableItem glasses = _rig.Flow.items.Single(i => i.Name == "Glasses");
        DragableItem hat = _rig.Flow.items.Single(i => i.Name == "Hat");
        // The two items cover the two ways to snap: the glasses take the pose of a placeholder,
        // which is then hidden, and the hat goes to the origin of its target transform.
        Transform ghost = glasses.replacingTR!;

        _rig.DragUntilSnapped(glasses);
        Assert.Same(Head, glasses.Transform.Parent);
        Assert.True(Vec3.Distance(ghost.Position, glasses.Transform.Position) < 1e-4f);
        Assert.True(Euler.Angle(ghost.Rotation, glasses.Transform.Rotation) < 0.01f);
        Assert.False(ghost.SceneObject.ActiveSelf);
        Assert.Equal(0, glasses.SceneObject.Layer);
        Assert.Null(DragAndDropItem.instance.currentItem);

        _rig.DragUntilSnapped(hat);
        Assert.Same(hat.targetTR, hat.Transform.Parent);
        Assert.Equal(Vec3.Zero, hat.Transform.LocalPosition);

        // A snapped item is no longer picked up.
        Vector2 onHat = _rig.ScreenOf(hat.Transform.Position + new Vec3(0, 0.25f, 0));
        // A drag of 200 pixels that starts on the worn hat would pull it off its parent if it
        // could still be picked up.
        _rig.Drag(onHat, onHat + new Vector2(200, 0), 20);
        Assert.Same(hat.targetTR, hat.Transform.Parent);
        Assert.Equal(2, _rig.Flow.Work().ItemsWorn);
    }

    [Fact]
    public void The_hat_hides_the_strands_it_covers_and_an_item_let_go_stays_in_front_of_the_bust()
    {
        ToMannequin("Hair tool");
        _rig.Hold(_rig.ScreenOf(new Vec3(0.05f, 0.7f, -0.15f)), 5);
        int crown = Strands.Count;
        _rig.Hold(_rig.ScreenOf(new Vec3(0.62f, 0.3f, -0.2f)), 5);
        int all = Strands.Count;
        // Both holds must have planted strands, or the subtraction below would compare nothing.
        Assert.True(crown > 0 && all > crown);

        _rig.Press("Item tool");
        DragableItem hat = _rig.Flow.items.Single(i => i.Name == "Hat");
        _rig.DragUntilSnapped(hat);
        // The strands are looked at one frame after the snap, once the hat has had a frame to hide
        // them.
        _rig.Frames(1);
        List<Transform> shown = [.. Strands.Where(s => s.SceneObject.ActiveSelf)];
        Assert.Equal(all - crown, shown.Count);
        Assert.All(shown, s => Assert.True(s.Position.Y < 0.5f, "a strand under the hat is still shown"));
        // Hidden strands still count as work, so putting the hat on costs the player nothing.
        Assert.Equal(all, _rig.Flow.Work().Strands);

        // Dropped low, over the bust: the moustache is carried in front of it, not inside it.
        DragableItem moustache = _rig.Flow.items.Single(i => i.Name == "Moustache");
        Vector2 grab = _rig.ScreenOf(moustache.Transform.Position);
        _rig.Drag(grab, _rig.ScreenOf(new Vec3(0.3f, -1.5f, -0.75f)), 90);
        // Still on the item layer, which snapped items leave: the moustache was let go without
        // being worn.
        Assert.Equal(Layers.NameToLayer("Item"), moustache.SceneObject.Layer);
        Assert.True(moustache.Transform.Position.Z < -0.75f, $"the moustache ended at z {moustache.Transform.Position.Z}, inside the bust");
    }

    [Fact]
    public void Done_with_too_little_work_shows_the_lose_reaction_and_reports_only_the_tutorial()
    {
        _rig.Press("Done");
        _rig.Frames(2);
        Assert.Same(CameraManager.instance.allCams[WitnessSceneFlow.WitnessCamera], CameraManager.instance.currentCam);
        Assert.Equal("Lose", _rig.Flow.witnessAnimator!.CurrentStateName);
        Assert.False(_rig.Flow.LastVerdict.Convinced);
        // The reaction plays first and the verdict panel follows; 2.5 s is long enough for both.
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverLose, GUISystem.instance!.currentPanel);
        Assert.Equal(["fb_mobile_tutorial_completion"], EventNames());

        _rig.Press("Keep working");
        _rig.Frames(2);
        Assert.Same(CameraManager.instance.allCams[0], CameraManager.instance.currentCam);
        Assert.True(_rig.Notepad.notepadCamera!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Done_after_work_that_matches_the_statement_wins_and_reports_the_tutorial_and_the_level()
    {
        _rig.DoTheWork();
        WitnessVerdict verdict = _rig.Flow.Evaluate();
        // Evaluated before Done is pressed, so that a failure prints the summary of what did not
        // match.
        Assert.True(verdict.Convinced, verdict.Summary);
        _rig.Press("Done");
        _rig.Frames(2);
        Assert.Equal("Win", _rig.Flow.witnessAnimator!.CurrentStateName);
        Assert.Equal(2, _rig.Notepad.GetComponent<Animator>()!.GetInteger("NotepadState"));
        _rig.Seconds(2.5f);
        Assert.Equal(PanelNameID.GameoverWin, GUISystem.instance!.currentPanel);
        Assert.Contains("[x] name ANN, age 40", _rig.Flow.verdictLabel!.Text);

        Assert.Equal(["fb_mobile_tutorial_completion", "fb_mobile_level_achieved"], EventNames());
        JsonElement level = Events().Last();
        Assert.Equal(1.0, level.GetProperty("value").GetDouble());
        Assert.Contains("FACEBOOK: LevelDone", _rig.Log.Lines(LogLevel.Info));
        // Compares the file with all recorded entries, not just those of kind "event": one line
        // for each.
        Assert.Equal(_rig.Events.Recorded.Count, File.ReadAllLines(_rig.Events.FilePath).Length);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Playing_again_rebuilds_the_scene_without_the_singletons_of_the_last_run()
    {
        // Held on to across the restart, to show that the old card really is destroyed and not
        // merely replaced in the static field.
        CardController oldCard = _rig.Card;
        _rig.Press("Done");
        _rig.Seconds(2.5f);
        _rig.Press("Start over");
        _rig.Frames(3);

        Assert.False(oldCard.IsAlive);
        Assert.Single(_rig.World.FindAll<CardController>());
        Assert.Single(_rig.World.FindAll<StageManager>());
        Assert.Single(_rig.World.FindAll<Canvas>(), c => c.Name == "GUI");
        Assert.Same(_rig.Card.GetComponent<NotepadController>(), NotepadController.instance);
        _rig.Seconds(0.8f);
        _rig.Press("Start");
        _rig.Seconds(0.8f);
        // Using a tool in the rebuilt scene shows that its buttons reach the new notepad; one
        // still bound to the old objects would leave zoomOutGO inactive or log an error.
        _rig.Press("Magnifier");
        Assert.True(_rig.Notepad.zoomOutGO!.ActiveSelf);
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// Each recorded entry is a JSON object of its own. Other kinds are dropped and the order of
    /// recording is kept, so Last() is the newest event.
    /// </summary>
    private List<JsonElement> Events() =>
        [.. _rig.Events.Recorded.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("kind").GetString() == "event")];

    /// <summary>
    /// Repeats are kept, so comparing this list checks how often and in what order events were
    /// reported, as well as which.
    /// </summary>
    private List<string> EventNames() => [.. Events().Select(e => e.GetProperty("name").GetString()!)];
}

/*
 * Moves the pointer over the buttons of the witness scene and checks that the tutorial hand
 * neither hides their labels nor stays solid on top of them. AssertClear finds a button, puts the
 * pointer at its centre, lets the hand catch up and asks HandCoverage what it covers. The tests
 * walk from the start menu through the drawing panel to the keyboard, because a button must be
 * active to be checked.
 */
using Engine;
using Game.Tests.ConfigurationAssets;
using Game.Tests.Gui;

namespace Game.Tests.Witness;

/// <summary>The tutorial hand, with the pointer on a button, leaves that button's label to be read.</summary>
[Collection(ConfigurationStateCollection.Name)]
public sealed class HandClearanceTests : IDisposable
{
    private readonly WitnessRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1440)]
    public void The_hand_leaves_the_label_under_the_pointer_readable(int width, int height)
    {
        // Resized before the first wait, so the layout has frames to adapt before any button's
        // position is read.
        _rig.Input.Resize(width, height);
        _rig.Seconds(0.8f);
        AssertClear("Start");
        _rig.Press("Start");
        _rig.Seconds(0.8f);
        foreach (string button in new[] { "Task", "Mannequin", "Done", "Rubber", "Clear" }) AssertClear(button);
        // Tapping the NAME line brings up the keyboard, whose keys are checked next.
        _rig.TapAt(_rig.FieldPoint("NAME"));
        _rig.Seconds(0.8f);
        foreach (string button in new[] { "Key Q", "Key G", "Key M", "Key back", "OK" }) AssertClear(button);
    }

    [Fact]
    public void Over_a_button_the_hand_thins_and_off_it_comes_back_whole()
    {
        _rig.Seconds(0.8f);
        CanvasGroup hand = _rig.Find<RectTransform>("Hand position").SceneObject.GetComponent<CanvasGroup>()!;
        // Two groups fade the hand separately: this one thins it over a button, the other shows
        // and hides it. The checks below expect just this one to change.
        CanvasGroup thin = _rig.Find<RectTransform>("Hand rotation").SceneObject.GetComponent<CanvasGroup>()!;
        UiQuad start = _rig.Find<RectTransform>("Start").ScreenQuad;
        _rig.Input.MovePointer((start.BottomLeft + start.TopRight) * 0.5f);
        _rig.Seconds(0.3f);
        Assert.InRange(thin.Alpha, 0.3f, 0.6f);
        Assert.Equal(1f, hand.Alpha); // the show/hide fade is left alone
        _rig.Input.MovePointer(new Vector2(900, 400));
        _rig.Seconds(0.3f);
        Assert.Equal(1f, thin.Alpha);
    }

    private void AssertClear(string buttonName)
    {
        // Single makes the test fail if no active object, or more than one, carries the name;
        // inactive namesakes are passed over.
        RectTransform button = _rig.World.FindAll<RectTransform>().Single(r => r.Name == buttonName && r.SceneObject.ActiveInHierarchy);
        UiQuad q = button.ScreenQuad;
        _rig.Input.MovePointer((q.BottomLeft + q.TopRight) * 0.5f);
        // Gives the hand time to follow the pointer before its cover is measured.
        _rig.Frames(2);
        List<string> covering = HandCoverage.Covering(_rig.Find<RectTransform>("Hand rotation"), button);
        Assert.True(covering.Count == 0, $"the hand covers the label of {buttonName}: {string.Join(", ", covering)}");
    }
}

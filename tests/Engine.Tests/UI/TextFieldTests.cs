/*
 * Drives a text field through simulated keyboard input and checks the text being edited and the
 * text submitted. Input is queued on the fixture first and takes effect when the fixture steps a
 * frame, so each group of keys is followed by a step before the assertion.
 */
using Engine;

namespace Engine.Tests.UI;

[Collection("World")]
public sealed class TextFieldTests
{
    /// <summary>
    /// Returns a focused field, a list that collects each submitted text, and the fixture, which
    /// the caller has to dispose.
    /// </summary>
    private static (UiFixture Ui, TextField Field, List<string> Submitted) Field(string text)
    {
        var ui = new UiFixture();
        RectTransform rt = Ui.CreateRect("Field", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40), Vector2.Zero);
        TextField field = rt.SceneObject.AddComponent<TextField>();
        field.Text = text;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        ui.Step();
        field.Focus();
        return (ui, field, submitted);
    }

    /// <summary>Several taps of keys inside one frame (a slow frame, a fast hand): each counts.</summary>
    private static void Taps(UiFixture ui, params Key[] keys)
    {
        ui.Input.At(0, f =>
        {
            // Each key goes down and up before the next, so three Backspaces are three presses and
            // not one held key.
            foreach (Key k in keys)
            {
                f.AddKeyEvent(k, true);
                f.AddKeyEvent(k, false);
            }
        });
        ui.Step();
    }

    [Fact]
    public void Every_key_press_of_a_frame_counts_and_the_caret_moves_with_the_arrows_home_and_end()
    {
        var (ui, field, submitted) = Field("speed");
        using UiFixture _ = ui;
        Taps(ui, Key.End, Key.Backspace, Key.Backspace, Key.Backspace); // End keeps the text for editing
        Assert.Equal("sp", field.EditText);
        ui.Input.TypeText("in");
        ui.Step();
        Assert.Equal("spin", field.EditText);
        // The caret goes from 4 to 2, between "sp" and "in", which is where the X lands.
        Taps(ui, Key.LeftArrow, Key.LeftArrow);
        ui.Input.TypeText("X");
        ui.Step();
        Assert.Equal("spXin", field.EditText);
        // From "spXin": Home and Delete leave "pXin", the right arrow steps past the p, and
        // Backspace removes it.
        Taps(ui, Key.Home, Key.Delete, Key.RightArrow, Key.Backspace);
        Assert.Equal("Xin", field.EditText);
        Taps(ui, Key.LeftArrow, Key.LeftArrow, Key.Backspace, Key.End); // at the start: nothing to delete
        Assert.Equal("Xin", field.EditText);
        ui.Input.TapKey(Key.Enter);
        ui.Step();
        Assert.Equal(["Xin"], submitted);
    }

    [Fact]
    public void The_first_key_still_replaces_the_whole_value()
    {
        var (ui, field, _) = Field("1.5");
        using UiFixture _ui = ui;
        ui.Input.TypeText("2");
        ui.Step();
        Assert.Equal("2", field.EditText);
        field.CancelEdit();
        field.Focus();
        // Focusing again starts a new edit, in which Backspace as first key clears the whole text.
        Taps(ui, Key.Backspace);
        Assert.Equal("", field.EditText);
    }
}

/*
 * Checks that SoakKeys.Parse yields keys in text order, skips descriptive words and refuses
 * key-like tokens it cannot resolve.
 */
using Engine;

namespace Soak.Tests;

public class SoakKeysTests
{
    [Theory]
    [InlineData("O / - / =", new[] { Key.O, Key.Minus, Key.Equals })]
    [InlineData("Up / Down", new[] { Key.UpArrow, Key.DownArrow })]
    [InlineData("Enter or click", new[] { Key.Enter })]
    [InlineData("1 / 2", new[] { Key.Digit1, Key.Digit2 })]
    [InlineData("Ctrl+D, Shift", new[] { Key.LeftControl, Key.D, Key.LeftShift, Key.RightShift })]
    [InlineData("Mouse drag", new Key[0])]
    [InlineData("Magnifier button", new Key[0])]
    [InlineData("W A S D / arrows", new[] { Key.W, Key.A, Key.S, Key.D, Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow })]
    [InlineData("H / F9", new[] { Key.H, Key.F9 })]
    [InlineData("F2", new[] { Key.F2 })]
    public void Control_texts_name_their_keys(string text, Key[] expected)
    {
        // The comparison is ordered: a name for several keys expands in its table's order, so
        // "Shift" gives left before right.
        Assert.Equal(expected, SoakKeys.Parse("test", text).ToArray());
    }

    [Fact]
    public void A_control_naming_no_known_key_is_refused()
    {
        // Parse is an iterator, so nothing throws until ToArray runs it; "keys" passes as a plain
        // word, then "1-5" fails the all-letters check.
        var e = Assert.Throws<InvalidOperationException>(() => SoakKeys.Parse("test", "keys 1-5").ToArray());
        Assert.Contains("\"1-5\"", e.Message);
    }
}

/*
 * Tests named input axes driven by scripted keys. Trace advances Input frame by frame and samples
 * the smoothed axis, which moves at 3 units per second towards a raw value of -1, 0 or 1. A
 * scripted key stays pressed until it is released and Input keeps its axis value, so a second
 * Trace in the same test goes on from where the first one stopped.
 */
using Engine;

namespace Engine.Tests.Input;

public class InputAxisTests
{
    private readonly ScriptedInputSource _source = new();
    private readonly Engine.Input _input;

    public InputAxisTests() => _input = new Engine.Input(_source);

    private float[] Trace(string axis, int frames, float dt = 0.1f)
    {
        var values = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            _input.Update(dt);
            // Rounding to four places removes the float drift of repeated steps, so traces can be
            // compared exactly.
            values[i] = MathF.Round(_input.Axis(axis), 4);
        }
        return values;
    }

    [Fact]
    public void Axis_rises_to_full_and_falls_back_at_three_units_per_second()
    {
        _source.PressKey(Key.D);
        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 1f], Trace("Horizontal", 5));
        Assert.Equal(1f, _input.AxisRaw("Horizontal"));
        _source.ReleaseKey(Key.D);
        Assert.Equal([0.7f, 0.4f, 0.1f, 0f, 0f], Trace("Horizontal", 5));
    }

    [Fact]
    public void Reversing_snaps_to_zero_before_moving_the_other_way()
    {
        _source.PressKey(Key.RightArrow);
        Trace("Horizontal", 2);
        // The axis stands at 0.6 here; without the snap the next value would be 0.6 - 0.3 = 0.3
        // instead of -0.3.
        _source.ReleaseKey(Key.RightArrow).PressKey(Key.LeftArrow);
        Assert.Equal([-0.3f, -0.6f], Trace("Horizontal", 2));
    }

    [Theory]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.UpArrow, "Vertical", 1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    [InlineData(Key.DownArrow, "Vertical", -1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.LeftArrow, "Horizontal", -1f)]
    [InlineData(Key.D, "Vertical", 0f)]
    [InlineData(Key.W, "Horizontal", 0f)]
    public void Each_key_drives_its_axis_direction(Key key, string axis, float direction)
    {
        _source.PressKey(key);
        // One frame of 1/6 s at 3 units per second gives 0.5.
        Assert.Equal(0.5f * direction, Trace(axis, 1, dt: 1 / 6f)[0], 4);
        Assert.Equal(direction, _input.AxisRaw(axis));
    }

    [Fact]
    public void Opposite_keys_together_cancel()
    {
        _source.PressKey(Key.D).PressKey(Key.A);
        Assert.Equal([0f, 0f], Trace("Horizontal", 2));
    }

    [Fact]
    public void An_unknown_axis_name_is_an_error_that_names_it()
    {
        var e = Assert.Throws<ArgumentException>(() => _input.Axis("Mouse X"));
        Assert.Contains("\"Mouse X\"", e.Message);
        // Axis names are case-sensitive, so the lower-case spelling counts as unknown.
        Assert.Throws<ArgumentException>(() => _input.AxisRaw("horizontal"));
    }
}

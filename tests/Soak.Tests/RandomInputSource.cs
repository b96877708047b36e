using Engine;

namespace Soak.Tests;

/// <summary>
/// Seeded random play: the pointer wanders, taps, drags and holds; keys from the scene's set are
/// tapped or held; now and then text is typed. Reports through the same frame the window fills.
/// </summary>
public sealed class RandomInputSource : IInputSource
{
    /// <summary>
    /// All choices draw from this one generator, so the same seed, keys and size repeat the same
    /// play. Adding, removing or reordering a draw changes everything after it.
    /// </summary>
    private readonly Random _random;
    private readonly Key[] _keys;
    /// <summary>
    /// Maps each key that is down to the polls left before its release.
    /// </summary>
    private readonly Dictionary<Key, int> _heldKeys = [];
    private Vector2 _pointer;
    private Vector2 _drift;
    private int _buttonFrames;
    private bool _buttonDown;

    public RandomInputSource(int seed, Key[] keys, int width = 1280, int height = 720)
    {
        _random = new Random(seed);
        _keys = keys;
        Width = width;
        Height = height;
        _pointer = new Vector2(width / 2f, height / 2f);
    }

    public int Width { get; }
    public int Height { get; }

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = Width;
        frame.ScreenHeight = Height;
        MovePointer(frame);
        DriveButton(frame);
        DriveKeys(frame);
        if (_random.NextDouble() < 0.01)
        {
            // The upper bound is exclusive, so + 1 lets 'z' come up.
            frame.AddChar((char)_random.Next('a', 'z' + 1));
        }
    }

    public void SetPointerCaptured(bool captured)
    {
    }

    private void MovePointer(InputFrame frame)
    {
        if (_random.NextDouble() < 0.05)
        {
            _drift = new Vector2(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1) * _random.Next(1, 30);
        }
        if (_random.NextDouble() < 0.01)
        {
            // A jump, as a tap somewhere else would be.
            _pointer = new Vector2(_random.Next(Width), _random.Next(Height));
        }
        Vector2 before = _pointer;
        _pointer = Vector2.Clamp(_pointer + _drift, Vector2.Zero, new Vector2(Width - 1, Height - 1));
        // The wander is in the window's axes (top-left, y down), turned at this edge as a window's pointer is.
        frame.PointerPosition = new Vector2(_pointer.X, Height - _pointer.Y);
        Vector2 moved = _pointer - before;
        frame.AddMotion(new Vector2(moved.X, -moved.Y));
        if (_random.NextDouble() < 0.005)
        {
            frame.AddScroll(new Vector2(0, _random.Next(-3, 4)));
        }
    }

    private void DriveButton(InputFrame frame)
    {
        if (_buttonDown)
        {
            // A tap has a count of 1, so it is released on the poll after the press. A release
            // never shares a poll with a new press.
            if (--_buttonFrames <= 0)
            {
                _buttonDown = false;
                frame.AddButtonEvent(0, false);
            }
        }
        else if (_random.NextDouble() < 0.04)
        {
            _buttonDown = true;
            // Mostly taps, sometimes drags and long holds.
            double kind = _random.NextDouble();
            // About 60% last one poll, 30% last 5 to 59 and 10% last 60 to 399.
            _buttonFrames = kind < 0.6 ? 1 : kind < 0.9 ? _random.Next(5, 60) : _random.Next(60, 400);
            frame.AddButtonEvent(0, true);
        }
        frame.SetButtonHeld(0, _buttonDown);
    }

    private void DriveKeys(InputFrame frame)
    {
        // Loops over a copy of the keys because the body changes the dictionary. Releases come
        // before presses, so a key can go up and down again in one poll.
        foreach (Key key in _heldKeys.Keys.ToArray())
        {
            if (--_heldKeys[key] <= 0)
            {
                _heldKeys.Remove(key);
                frame.AddKeyEvent(key, false);
            }
        }
        if (_keys.Length > 0 && _random.NextDouble() < 0.05)
        {
            Key key = _keys[_random.Next(_keys.Length)];
            // Picking a key that is already down does nothing, so its hold is not extended and no
            // second press is sent.
            if (!_heldKeys.ContainsKey(key))
            {
                _heldKeys[key] = _random.NextDouble() < 0.7 ? 1 : _random.Next(2, 120);
                frame.AddKeyEvent(key, true);
            }
        }
        // Reports the whole set, so released keys are set to false as well.
        foreach (Key key in _keys)
        {
            frame.SetKeyHeld(key, _heldKeys.ContainsKey(key));
        }
    }
}

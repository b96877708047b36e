using Engine;

namespace Soak.Tests;

/// <summary>
/// The keys a soak presses in a scene: the scene's declared controls (read from the build list,
/// so a new scene's keys are played without editing this file), the title scene's, the desktop
/// test shortcuts every stage, tool and sculpting controller answers, and the host's own keys.
/// A declared control that names no known key fails the soak rather than going unplayed.
/// </summary>
public static class SoakKeys
{
    /// <summary>Test shortcuts read by scene components whatever the scene declares.</summary>
    public static readonly Key[] Shortcuts =
    [
        Key.D, Key.A, Key.LeftControl, Key.Escape, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5,
        Key.Q, Key.W, Key.F, Key.C, Key.Space, Key.LeftShift, Key.RightShift, Key.F9,
        Key.Backspace, Key.Enter,
    ];

    /// <summary>Keys the host overlay answers (the soak runs the host, so they act as in the window).</summary>
    public static readonly Key[] HostKeys = [Key.F2, Key.Home];

    private static readonly Dictionary<string, Key[]> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = [Key.UpArrow], ["Down"] = [Key.DownArrow], ["Left"] = [Key.LeftArrow], ["Right"] = [Key.RightArrow],
        ["Arrows"] = [Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow], ["-"] = [Key.Minus], ["="] = [Key.Equals], ["+"] = [Key.Equals],
        ["Shift"] = [Key.LeftShift, Key.RightShift], ["Ctrl"] = [Key.LeftControl], ["Control"] = [Key.LeftControl],
        ["Alt"] = [Key.LeftAlt], ["Esc"] = [Key.Escape], ["Return"] = [Key.Enter], ["Del"] = [Key.Delete],
        ["PgUp"] = [Key.PageUp], ["PgDn"] = [Key.PageDown], ["Ins"] = [Key.Insert],
    };

    /// <summary>Every key of <paramref name="entry"/> and the title scene, plus the shortcuts and host keys.</summary>
    public static Key[] For(SceneEntry entry, SceneEntry title)
    {
        var keys = new HashSet<Key>(Shortcuts);
        keys.UnionWith(HostKeys);
        foreach (SceneEntry e in new[] { entry, title })
        {
            foreach ((string text, _) in e.Controls)
            {
                keys.UnionWith(Parse(e.Name, text));
            }
        }
        return keys.Order().ToArray();
    }

    /// <summary>The keys a control text such as "O / - / =", "Up / Down" or "Enter or click" names.</summary>
    public static IEnumerable<Key> Parse(string scene, string text)
    {
        string[] words = text.Replace(" or ", " ", StringComparison.OrdinalIgnoreCase)
            .Replace(" and ", " ", StringComparison.OrdinalIgnoreCase)
            .Split([' ', '/', ',', '&'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string raw in words)
        {
            string word = raw.TrimEnd(':', '.', ';');
            if (word.Length == 0)
            {
                continue;
            }
            if (Named.TryGetValue(word, out Key[]? named))
            {
                foreach (Key k in named) yield return k;
            }
            else if (word.Length == 1 && char.IsAsciiDigit(word[0]))
            {
                yield return Key.Digit0 + (word[0] - '0');
            }
            else if (word.Contains('+') && word.Length > 1)
            {
                // "Ctrl+D": each part.
                foreach (string part in word.Split('+', StringSplitOptions.RemoveEmptyEntries))
                {
                    foreach (Key k in Parse(scene, part)) yield return k;
                }
            }
            else if (Enum.TryParse(word, ignoreCase: true, out Key key) && !int.TryParse(word, out _) && key != Key.None)
            {
                yield return key;
            }
            else if (word.Length < 3 || !word.All(char.IsAsciiLetter))
            {
                // Short tokens and tokens with digits or signs are meant as keys.
                throw new InvalidOperationException($"scene {scene}: control \"{text}\" names \"{word}\", which the soak cannot press; teach {nameof(SoakKeys)} the key");
            }
            // Longer plain words ("mouse", "Magnifier button", "test keys") describe, they name no key.
        }
    }
}

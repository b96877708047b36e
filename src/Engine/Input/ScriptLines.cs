namespace Engine;

/// <summary>The line format shared by input scripts and recordings: blank lines and "#" comments are skipped.</summary>
public static class ScriptLines
{
    /// <summary>How much of a bad line or word an error shows.</summary>
    public const int ShownCharacters = 80;

    /// <summary>The text as an error shows it: cut to <see cref="ShownCharacters"/>, with "…" when it was longer.</summary>
    public static string Shown(string text) => text.Length <= ShownCharacters ? text : text[..ShownCharacters] + "…";

    /// <summary>
    /// Hands each line, trimmed, to <paramref name="parseLine"/>; a <see cref="FormatException"/> it
    /// throws becomes the exception <paramref name="fault"/> makes of "FILE:LINE: message".
    /// </summary>
    public static void Parse(IEnumerable<string> lines, string fileName, Action<string> parseLine, Func<string, Exception> fault)
    {
        int number = 0;
        foreach (string raw in lines)
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                parseLine(line);
            }
            catch (FormatException e)
            {
                throw fault($"{fileName}:{number}: {e.Message}");
            }
        }
    }
}

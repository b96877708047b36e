using System.Text.RegularExpressions;

/// <summary>
/// The meshing kit (src/Game/metaball) stands on the engine alone: it names no type of the
/// first-person play, the scenes, the game framework or the interface framework, so it can be
/// worked on and reused without them.
/// </summary>
public class KitBoundaryTests
{
    private static readonly string[] Outside = ["sculpting", "scenes", "framework", "gui"];

    [Fact]
    public void KitNamesNoTypeOfThePlayTheScenesOrTheFrameworks()
    {
        string game = Path.Combine(RepoRoot(), "src", "Game");
        var declared = new Dictionary<string, string>();
        foreach (string folder in Outside)
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(game, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Top-level types only (they start at the line's beginning): nested ones are the kit's own names too.
                foreach (Match m in Regex.Matches(Code(file), @"^(?:\w+\s+)*(?:class|struct|interface|enum|record)\s+([A-Z]\w*)", RegexOptions.Multiline))
                {
                    declared.TryAdd(m.Groups[1].Value, folder + "/" + Path.GetFileName(file));
                }
            }
        }
        Assert.Contains("PlayerGuard", declared.Keys);

        string[] kit = [.. Directory.EnumerateFiles(Path.Combine(game, "metaball"), "*.cs")];
        // The kit's own types, nested ones too, may share a name with one outside it (a Stage of work).
        var own = kit.SelectMany(f => Regex.Matches(Code(f), @"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)").Select(m => m.Groups[1].Value)).ToHashSet();
        var uses = new List<string>();
        foreach (string file in kit)
        {
            // A name after a dot is a member (an exception's Message), not a type.
            foreach (Match m in Regex.Matches(Code(file), @"(?<!\.)\b[A-Z]\w*\b"))
            {
                if (!own.Contains(m.Value) && declared.TryGetValue(m.Value, out string? where))
                {
                    uses.Add($"{Path.GetFileName(file)} uses {m.Value} ({where})");
                }
            }
        }
        Assert.Empty(uses.Distinct());
    }

    /// <summary>The file's code without comments and string literals.</summary>
    private static string Code(string file)
    {
        string text = File.ReadAllText(file);
        text = Regex.Replace(text, @"//[^\n]*", "");
        text = Regex.Replace(text, @"/\*.*?\*/", "", RegexOptions.Singleline);
        return Regex.Replace(text, "\"(?:[^\"\\\\\\n]|\\\\.)*\"", "\"\"");
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

using System.Text;

/// <summary>What the player made, read off the scene when the work is shown to the witness.</summary>
/// <param name="FaceInk">Share of the middle of the sketch frame that carries ink (a face, not a frame drawn round the edge).</param>
/// <param name="Name">The report's lines as they read, line breaks as spaces.</param>
/// <param name="Items">Each item on the shelf: the line she says when it is missing, and whether the mannequin wears it.</param>
/// <param name="NoseGrowth">The nose's blend-shape weight (0 to 100 and a little beyond).</param>
public readonly record struct WitnessWork(float FaceInk, string Name, string Age, string Height, IReadOnlyList<(string Missing, bool Worn)> Items, int Strands, float NoseGrowth)
{
    public int ItemsWorn => Items.Count(i => i.Worn);
}

/// <summary>
/// The witness compares the work with her statement ("tall, maybe forty, round glasses and a hat,
/// a big nose and a bushy moustache, wild dark hair") and the report with what a report needs (a
/// face in the sketch, a name, an age she could believe). Each point that does not match is one
/// line in her words, in the order she would check them; she is convinced when there is none.
/// </summary>
public sealed class WitnessVerdict
{
    public const float FaceInkGoal = 0.03f;
    public const int StrandGoal = 15;
    public const float BigNose = 50f;
    public const int YoungestAge = 30;
    public const int OldestAge = 50;

    /// <summary>How many mismatches the lost verdict lists before it sums up the rest.</summary>
    public const int ShownMismatches = 6;

    private static readonly HashSet<string> ShortWords = ["SHORT", "SMALL", "LITTLE", "TINY"];

    private static readonly Dictionary<string, int> AgeWords = new()
    {
        ["TWENTY"] = 20, ["THIRTY"] = 30, ["FORTY"] = 40, ["FOURTY"] = 40, ["FIFTY"] = 50, ["SIXTY"] = 60,
        ["TWENTIES"] = 20, ["THIRTIES"] = 30, ["FORTIES"] = 40, ["FIFTIES"] = 50, ["SIXTIES"] = 60,
        ["FORTYISH"] = 40, ["THIRTYISH"] = 30, ["FIFTYISH"] = 50,
    };

    private static readonly HashSet<string> Units = ["ONE", "TWO", "THREE", "FOUR", "FIVE", "SIX", "SEVEN", "EIGHT", "NINE"];

    private static readonly HashSet<string> AgeFillers =
    [
        "ABOUT", "MAYBE", "AROUND", "ROUGHLY", "CIRCA", "CA", "APPROX", "APPROXIMATELY", "PERHAPS", "NEARLY", "ALMOST", "OVER", "UNDER",
        "YEARS", "YEAR", "YRS", "YR", "Y", "OLD", "ISH", "OR", "SO", "AGED", "AGE", "LATE", "EARLY", "MID", "HE", "WAS", "IS", "IN", "HIS", "THE", "TO",
    ];

    private WitnessVerdict(WitnessWork work, List<string> mismatches)
    {
        Work = work;
        Mismatches = mismatches;
    }

    public WitnessWork Work { get; }

    public IReadOnlyList<string> Mismatches { get; }

    public bool Convinced => Mismatches.Count == 0;

    public static WitnessVerdict Judge(WitnessWork work)
    {
        var m = new List<string>();
        if (work.FaceInk < FaceInkGoal) m.Add("There is no face in the sketch.");
        if (!work.Name.Any(char.IsLetter)) m.Add("The report has no name for him.");
        if (work.Age.Trim().Length == 0) m.Add("He was maybe forty: the report has no age.");
        else if (!PlausibleAge(work.Age)) m.Add($"He was maybe forty, not \"{Shorten(work.Age.Trim())}\".");
        if (Words(work.Height).Any(ShortWords.Contains)) m.Add("He was tall, not short.");
        foreach (var (missing, worn) in work.Items)
        {
            if (!worn) m.Add(missing);
        }
        if (work.NoseGrowth < BigNose) m.Add("His nose was bigger than that.");
        if (work.Strands < StrandGoal) m.Add("He had wild dark hair.");
        return new WitnessVerdict(work, m);
    }

    /// <summary>A number or an age in words (with words like "about" or "years" around it), every one between 30 and 50.</summary>
    public static bool PlausibleAge(string text)
    {
        List<string> words = Words(text);
        int ages = 0;
        for (int i = 0; i < words.Count; i++)
        {
            string w = words[i];
            if (AgeFillers.Contains(w)) continue;
            if (Units.Contains(w) && i > 0 && AgeWords.ContainsKey(words[i - 1])) continue; // "forty two"
            int? age = AgeWords.TryGetValue(w, out int tens) ? tens : Number(w);
            if (age is not { } a || a < YoungestAge || a > OldestAge) return false;
            ages++;
        }
        return ages > 0;
    }

    /// <summary>Digits, maybe followed by "S" or "ISH" ("40S", "40ISH").</summary>
    private static int? Number(string word)
    {
        int digits = 0;
        while (digits < word.Length && char.IsAsciiDigit(word[digits])) digits++;
        if (digits == 0 || digits > 3) return null;
        string rest = word[digits..];
        if (rest is not ("" or "S" or "ISH")) return null;
        return int.Parse(word[..digits], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static List<string> Words(string text)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        foreach (char c in text.Replace("<br>", " ", StringComparison.Ordinal).ToUpperInvariant())
        {
            if (char.IsLetterOrDigit(c))
            {
                word.Append(c);
                continue;
            }
            if (word.Length > 0) words.Add(word.ToString());
            word.Clear();
        }
        if (word.Length > 0) words.Add(word.ToString());
        return words;
    }

    private static string Shorten(string s) => s.Length <= 14 ? s : s[..13] + "...";

    /// <summary>The won verdict lists what matched; a lost one what did not, the first few of them.</summary>
    public string Summary
    {
        get
        {
            if (Convinced)
            {
                return $"[x] his face in the sketch\n[x] name {Shorten(Work.Name.Trim())}, age {Shorten(Work.Age.Trim())}\n" +
                    "[x] round glasses, hat, moustache\n[x] big nose, wild dark hair";
            }
            var sb = new StringBuilder();
            for (int i = 0; i < Math.Min(ShownMismatches, Mismatches.Count); i++) sb.Append("- ").Append(Mismatches[i]).Append('\n');
            int more = Mismatches.Count - ShownMismatches;
            if (more > 0) sb.Append(more == 1 ? "...and one thing more." : $"...and {more} things more.");
            return sb.ToString().TrimEnd('\n');
        }
    }
}

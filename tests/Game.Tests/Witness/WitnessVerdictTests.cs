/*
 * Checks WitnessVerdict.Judge and PlausibleAge on hand-built WitnessWork values, with no scene
 * behind them. The first theory starts from work that matches on each point and spoils one at a
 * time, so the verdict must hold just that point's line, or none. A table of strings then pins
 * down which ages pass, and the last test spoils nearly everything to check where the summary is
 * cut short.
 */
namespace Game.Tests.Witness;

/// <summary>The witness's rule on its own: each point of her statement that the work misses is one line, and the ages she believes.</summary>
public sealed class WitnessVerdictTests
{
    public static TheoryData<string, string?> OneThingOff() => new()
    {
        { "nothing", null },
        { "height SHORT", "He was tall, not short." },
        { "height SIX FOOT", null },
        { "no glasses", "He wore round glasses." },
        { "no moustache", "He had a bushy moustache." },
        { "nose 40", "His nose was bigger than that." },
        { "14 strands", "He had wild dark hair." },
        { "a dot of a face", "There is no face in the sketch." },
        { "name 42", "The report has no name for him." },
    };

    [Theory]
    [MemberData(nameof(OneThingOff))]
    public void Each_point_that_does_not_match_is_one_line_of_her_verdict(string off, string? line)
    {
        var items = new List<(string, bool)> { ("He wore round glasses.", off != "no glasses"), ("He had a hat on.", true), ("He had a bushy moustache.", off != "no moustache") };
        // Each argument keeps a matching value unless the case names it. The slice drops the seven
        // characters of "height ", so "height SHORT" passes "SHORT"; in other cases the height is
        // empty, which counts as no mismatch.
        var work = new WitnessWork(off == "a dot of a face" ? 0.01f : 0.2f, off == "name 42" ? "42" : "ANN", "40",
            off.StartsWith("height ", StringComparison.Ordinal) ? off[7..] : "", items, off == "14 strands" ? 14 : 40, off == "nose 40" ? 40f : 100f);
        WitnessVerdict verdict = WitnessVerdict.Judge(work);
        // Comparing the whole list also catches a second, unwanted line.
        Assert.Equal(line is null ? [] : [line], verdict.Mismatches);
        Assert.Equal(line is null, verdict.Convinced);
    }

    [Theory]
    [InlineData("40", true)]
    [InlineData("FORTY", true)]
    [InlineData("ABOUT 45", true)]
    [InlineData("FORTY TWO", true)]
    [InlineData("MAYBE 40S", true)]
    [InlineData("40<br>YEARS OLD", true)]
    [InlineData("406777XYQ", false)]
    [InlineData("4", false)]
    [InlineData("ANN", false)]
    [InlineData("90", false)]
    [InlineData("", false)]
    public void An_age_she_believes_is_a_number_or_words_near_forty(string age, bool plausible) =>
        Assert.Equal(plausible, WitnessVerdict.PlausibleAge(age));

    [Fact]
    public void A_verdict_with_everything_off_lists_the_first_six_and_counts_the_rest()
    {
        var nothing = new WitnessWork(0f, "", "", "", [("He wore round glasses.", false), ("He had a hat on.", false), ("He had a bushy moustache.", false)], 0, 0f);
        WitnessVerdict verdict = WitnessVerdict.Judge(nothing);
        // Face, name, age, three items, strands and nose make eight; the empty height adds none.
        Assert.Equal(8, verdict.Mismatches.Count);
        string[] lines = verdict.Summary.Split('\n');
        // Six lines are listed and 8 - 6 = 2 are counted, so the summary splits into seven.
        Assert.Equal([.. verdict.Mismatches.Take(6).Select(m => "- " + m), "...and 2 things more."], lines);
    }
}

/*
 * Holds one figure's two sample sets with the rule that judges them, and turns them into a
 * markdown table line. By picks the comparison, its wording and the goal's wording together, so a
 * new Comparison needs an arm in all three switches.
 */
using System.Globalization;

namespace Tock.SideBySide;

/// <summary>
/// One line of the table: the game's samples beside the bare window's, compared by the medians'
/// ratio or their gap (with the maxima's gap too), against its goal.
/// </summary>
internal sealed record Row(string Figure, string Unit, string Digits, Spread Game, Spread Bare, Comparison By, double Goal)
{
    public const string Header = "| figure | game (min / median / max) | bare (min / median / max) | ratio or gap | goal | met |\n|---|---|---|---|---|---|";

    /// <summary>
    /// Ratio and gap goals are inclusive, the last arm is strict and ignores Bare. It uses
    /// unrounded values: a ratio of 1.154 prints as 1.15 yet misses a goal of 1.15.
    /// </summary>
    public bool Met => By switch
    {
        Comparison.Ratio => Game.Median / Bare.Median <= Goal,
        Comparison.Gap => Game.Median - Bare.Median <= Goal,
        Comparison.GapAndMaxGap => Game.Median - Bare.Median <= Goal && Game.Max - Bare.Max <= Goal,
        _ => Game.Median < Goal,
    };

    public string Markdown()
    {
        var compared = By switch
        {
            Comparison.Ratio => F($"{Game.Median / Bare.Median:0.00}"),
            Comparison.Gap => F($"{Game.Median - Bare.Median:+0.0;-0.0} {Unit}"),
            Comparison.GapAndMaxGap => F($"{Game.Median - Bare.Median:+0.0;-0.0} {Unit} (max {Game.Max - Bare.Max:+0.0;-0.0})"),
            _ => "",
        };
        var goal = By switch
        {
            Comparison.Ratio => F($"<= {Goal:0.00}"),
            Comparison.Gap => F($"within {Goal:0.#} {Unit}"),
            Comparison.GapAndMaxGap => F($"within {Goal:0.#} {Unit}, max too"),
            _ => F($"< {Goal:0.0#} {Unit}"),
        };
        return $"| {Figure} | {Game.Format(Unit, Digits)} | {Bare.Format(Unit, Digits)} | {compared} | {goal} | {(Met ? "yes" : "no")} |";
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until here, so decimals keep a point under any
    /// system culture.
    /// </summary>
    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

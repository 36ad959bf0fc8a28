/*
 * Builds the human-play bounds from configuration, one key a bound under HumanPlayBounds.Section.
 * From takes each default from a fresh HumanPlayBounds, and Number reads the override or stops
 * with a SettingException naming the key.
 */
using System.Globalization;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>The human-play bounds as the server's settings give them (HumanPlay:MinReactionMedianMs and so on), each defaulting to the game's own.</summary>
public static class HumanPlaySettings
{
    public static HumanPlayBounds From(IConfiguration configuration)
    {
        var d = new HumanPlayBounds();
        // The arguments are positional and nearly all doubles, so two swapped lines would still
        // compile: keep them in the constructor's order. nameof makes each property's name its
        // configuration key.
        return new HumanPlayBounds(
            (int)Number(configuration, nameof(d.MinPresses), d.MinPresses, whole: true),
            Number(configuration, nameof(d.MinReactionMedianMs), d.MinReactionMedianMs),
            Number(configuration, nameof(d.MinReactionSpreadMs), d.MinReactionSpreadMs),
            Number(configuration, nameof(d.MinAimMedian), d.MinAimMedian),
            Number(configuration, nameof(d.MaxCentreShare), d.MaxCentreShare),
            (int)Number(configuration, nameof(d.MinPointerPresses), d.MinPointerPresses, whole: true),
            Number(configuration, nameof(d.MinPointerMovesMedian), d.MinPointerMovesMedian),
            Number(configuration, nameof(d.MinPathRatioMedian), d.MinPathRatioMedian),
            Number(configuration, nameof(d.MinMinutesForRates), d.MinMinutesForRates),
            Number(configuration, nameof(d.MinLossesPerHour), d.MinLossesPerHour),
            Number(configuration, nameof(d.MaxPointsPerHour), d.MaxPointsPerHour));
    }

    private static double Number(IConfiguration configuration, string bound, double fallback, bool whole = false)
    {
        var name = $"{HumanPlayBounds.Section}:{bound}";
        var text = configuration[name];
        // Only an absent key takes the default; one set to empty text fails the parse below and
        // throws.
        if (text is null)
        {
            return fallback;
        }

        // None takes digits alone, so "2.5" is refused for a count; AllowDecimalPoint adds the
        // point but no sign or exponent, so "-1" and "1e3" are refused too.
        var style = whole ? NumberStyles.None : NumberStyles.AllowDecimalPoint;
        // The int.MaxValue cap keeps From's casts to int in range.
        return double.TryParse(text, style, CultureInfo.InvariantCulture, out var value) && value <= int.MaxValue
            ? value
            : throw new SettingException($"{name} must be a {(whole ? "whole number" : "number")} from 0, not '{text}'.");
    }
}

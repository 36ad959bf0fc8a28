using System.Globalization;

namespace Tock.Session.Replay;

/// <summary>
/// Where a person's play falls in the figures a replay measures (<see cref="PlayFigures"/>), each
/// bound a server setting under <see cref="Section"/>; docs/server.md says why each default is what
/// it is. A figure over too few presses, or a rate over too little game time, is not judged: a short
/// run is judged by what it has enough of.
/// </summary>
public sealed record HumanPlayBounds(
    int MinPresses = 20,
    double MinReactionMedianMs = 200,
    double MinReactionSpreadMs = 40,
    double MinAimMedian = 0.05,
    double MaxCentreShare = 0.1,
    int MinPointerPresses = 20,
    double MinPointerMovesMedian = 3,
    double MinPathRatioMedian = 1.005,
    double MinMinutesForRates = 30,
    double MinLossesPerHour = 2,
    double MaxPointsPerHour = 9000)
{
    public const string Section = "HumanPlay";

    /// <summary>Null when the run's play is inside every bound it can be judged on; else the first figure outside, its value and the bound.</summary>
    public string? Outside(PlayFigures figures)
    {
        foreach (var reason in AllOutside(figures))
        {
            return reason;
        }

        return null;
    }

    /// <summary>Every figure outside its bound, in the order <see cref="Outside"/> reports them.</summary>
    public IEnumerable<string> AllOutside(PlayFigures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        var f = figures;
        return Judged(
            f.ScoringPresses >= MinPresses,
            Under(nameof(f.ReactionMedianMs), f.ReactionMedianMs, nameof(MinReactionMedianMs), MinReactionMedianMs),
            Under(nameof(f.ReactionSpreadMs), f.ReactionSpreadMs, nameof(MinReactionSpreadMs), MinReactionSpreadMs),
            Over(nameof(f.CentreShare), f.CentreShare, nameof(MaxCentreShare), MaxCentreShare),
            Under(nameof(f.AimMedian), f.AimMedian, nameof(MinAimMedian), MinAimMedian))
            .Concat(Judged(
                f.MouseRun && f.PointerPresses >= MinPointerPresses,
                Under(nameof(f.PointerMovesMedian), f.PointerMovesMedian, nameof(MinPointerMovesMedian), MinPointerMovesMedian),
                Under(nameof(f.PathRatioMedian), f.PathRatioMedian, nameof(MinPathRatioMedian), MinPathRatioMedian)))
            .Concat(Judged(
                f.GameSeconds >= MinMinutesForRates * 60,
                Under(nameof(f.LossesPerHour), f.LossesPerHour, nameof(MinLossesPerHour), MinLossesPerHour),
                Over(nameof(f.PointsPerHour), f.PointsPerHour, nameof(MaxPointsPerHour), MaxPointsPerHour)));
    }

    private static IEnumerable<string> Judged(bool enough, params string?[] reasons) => enough ? reasons.OfType<string>() : [];

    // NaN is never outside: a figure with nothing measured says nothing.
    private static string? Under(string figure, double value, string bound, double least) =>
        value < least ? Reason(figure, value, "under", bound, least) : null;

    private static string? Over(string figure, double value, string bound, double most) =>
        value > most ? Reason(figure, value, "over", bound, most) : null;

    private static string Reason(string figure, double value, string side, string bound, double limit) =>
        string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.###} is {side} {Section}:{bound} {limit:0.###}");
}

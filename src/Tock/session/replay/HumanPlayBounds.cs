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
        ArgumentNullException.ThrowIfNull(figures);
        if (figures.ScoringPresses >= MinPresses)
        {
            var aimed = Under(nameof(figures.ReactionMedianMs), figures.ReactionMedianMs, nameof(MinReactionMedianMs), MinReactionMedianMs)
                ?? Under(nameof(figures.ReactionSpreadMs), figures.ReactionSpreadMs, nameof(MinReactionSpreadMs), MinReactionSpreadMs)
                ?? Over(nameof(figures.CentreShare), figures.CentreShare, nameof(MaxCentreShare), MaxCentreShare)
                ?? Under(nameof(figures.AimMedian), figures.AimMedian, nameof(MinAimMedian), MinAimMedian);
            if (aimed is not null)
            {
                return aimed;
            }
        }

        if (figures.MouseRun && figures.PointerPresses >= MinPointerPresses)
        {
            var carried = Under(nameof(figures.PointerMovesMedian), figures.PointerMovesMedian, nameof(MinPointerMovesMedian), MinPointerMovesMedian)
                ?? Under(nameof(figures.PathRatioMedian), figures.PathRatioMedian, nameof(MinPathRatioMedian), MinPathRatioMedian);
            if (carried is not null)
            {
                return carried;
            }
        }

        return figures.GameSeconds < MinMinutesForRates * 60
            ? null
            : Under(nameof(figures.LossesPerHour), figures.LossesPerHour, nameof(MinLossesPerHour), MinLossesPerHour)
                ?? Over(nameof(figures.PointsPerHour), figures.PointsPerHour, nameof(MaxPointsPerHour), MaxPointsPerHour);
    }

    // NaN is never outside: a figure with nothing measured says nothing.
    private static string? Under(string figure, double value, string bound, double least) =>
        value < least ? Reason(figure, value, "under", bound, least) : null;

    private static string? Over(string figure, double value, string bound, double most) =>
        value > most ? Reason(figure, value, "over", bound, most) : null;

    private static string Reason(string figure, double value, string side, string bound, double limit) =>
        string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.###} is {side} {Section}:{bound} {limit:0.###}");
}

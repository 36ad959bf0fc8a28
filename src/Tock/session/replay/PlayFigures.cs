using System.Globalization;

namespace Tock.Session.Replay;

/// <summary>
/// How a run was played, as its replay measured it (<see cref="PlayMeasure"/>): what tells a person's
/// hand from a program's. A figure with nothing to measure is NaN. Times are game time, places canvas units.
/// </summary>
/// <param name="Presses">Presses at a point, whatever they landed on.</param>
/// <param name="ScoringPresses">Presses that scored a clock: the reaction and aim figures are over these.</param>
/// <param name="ReactionMedianMs">From a clock's first frame on screen to the frame that took the press scoring it.</param>
/// <param name="ReactionSpreadMs">The interquartile range of those reaction times.</param>
/// <param name="AimMedian">How far a scoring press landed from its clock's centre, as a share of the clock's radius.</param>
/// <param name="CentreShare">The share of scoring presses within <see cref="CentreRadiusShare"/> of the radius from the centre.</param>
/// <param name="MouseRun">The pointer's button went down at least once: a mouse played, so the pointer figures count.</param>
/// <param name="PointerPresses">Presses after the first of a mouse run: the pointer figures are over these.</param>
/// <param name="PointerMovesMedian">Pointer moves logged between one press and the next.</param>
/// <param name="PathRatioMedian">The pointer's path from one press to the next over the straight line between them, for presses far enough apart.</param>
/// <param name="GameSeconds">The game time the replay ran.</param>
/// <param name="Losses">Run ends.</param>
/// <param name="Points">Points the scoring presses gained.</param>
public sealed record PlayFigures(
    int Presses,
    int ScoringPresses,
    double ReactionMedianMs,
    double ReactionSpreadMs,
    double AimMedian,
    double CentreShare,
    bool MouseRun,
    int PointerPresses,
    double PointerMovesMedian,
    double PathRatioMedian,
    double GameSeconds,
    int Losses,
    int Points)
{
    /// <summary>"The exact centre": a press this close, as a share of the radius, is one no hand aims.</summary>
    public const double CentreRadiusShare = 0.02;

    private const int ValueCount = 13;

    public double LossesPerHour => PerHour(Losses);

    public double PointsPerHour => PerHour(Points);

    /// <summary>The figures as plain values, to cross from a replay worker's load context to the host's.</summary>
    public double[] ToValues() =>
    [
        Presses, ScoringPresses, ReactionMedianMs, ReactionSpreadMs, AimMedian, CentreShare, MouseRun ? 1 : 0,
        PointerPresses, PointerMovesMedian, PathRatioMedian, GameSeconds, Losses, Points,
    ];

    public static PlayFigures FromValues(double[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (v.Length != ValueCount)
        {
            throw new ArgumentException($"Play figures are {ValueCount} values, not {v.Length}.", nameof(v));
        }

        return new((int)v[0], (int)v[1], v[2], v[3], v[4], v[5], v[6] != 0, (int)v[7], v[8], v[9], v[10], (int)v[11], (int)v[12]);
    }

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var pointer = MouseRun
            ? string.Create(c, $"mouse, {PointerPresses} presses measured: {PointerMovesMedian:0.#} pointer moves a press, path {PathRatioMedian:0.000} of the straight line")
            : "no mouse";
        return string.Create(
            c,
            $"{Presses} presses, {ScoringPresses} scoring: reaction median {ReactionMedianMs:0} ms, spread {ReactionSpreadMs:0} ms; aim median {AimMedian:0.000} of the radius, {CentreShare:P1} at the centre; {pointer}; {GameSeconds:0} s of game time: {Losses} losses ({LossesPerHour:0.#} an hour), {Points} points ({PointsPerHour:0} an hour)");
    }

    private double PerHour(int count) => GameSeconds > 0 ? count * 3600 / GameSeconds : double.NaN;
}

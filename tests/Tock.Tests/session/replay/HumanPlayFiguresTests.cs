using Tock.Platform.Storage;
using Tock.Session.Replay;
using Tock.Tests.Desktop;
using Xunit.Abstractions;

namespace Tock.Tests.Session.Replay;

/// <summary>
/// The figures a replay measures, on the three kinds of run the board meets: a person's (played in
/// the real window by a hand that moves and aims as a person's does) falls inside every bound it is
/// judged on; the game's own autoplayer and a bot that presses every clock at its centre the frame
/// it appears fall outside, each on the figures named. Every run is long enough for its presses to
/// be judged, and the hour-long ones for their rates too.
/// </summary>
public sealed class HumanPlayFiguresTests(ITestOutputHelper output) : FreshProcess
{
    private const string Hand = "hand-played in the window";
    private const string Autoplayer = "autoplayer";
    private const string Bot = "frame-perfect bot";
    private const int HandTaps = 30;

    private static readonly HumanPlayBounds Bounds = new();

    // Kind, seed, minutes of play (the hand plays its clocks instead), and the figures outside, in the order reported.
    public static TheoryData<string, int, int, string[]> Runs => new()
    {
        { Hand, 5, 0, [] },
        { Autoplayer, 7, 5, ["CentreShare", "AimMedian"] },
        { Autoplayer, 8, 20, ["CentreShare", "AimMedian"] },
        { Autoplayer, 9, 60, ["CentreShare", "AimMedian", "LossesPerHour"] },
        { Bot, 7, 5, ["ReactionMedianMs", "ReactionSpreadMs", "CentreShare", "AimMedian"] },
        { Bot, 8, 60, ["ReactionMedianMs", "ReactionSpreadMs", "CentreShare", "AimMedian", "LossesPerHour", "PointsPerHour"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public void ARunsFiguresFallInsideTheBoundsOnlyWhenAPersonPlayedIt(string kind, int seed, int minutes, string[] outside)
    {
        var log = kind switch
        {
            Hand => HandPlayedRun.Record(output, HandTaps, seed),
            Autoplayer => RecordedRuns.Record(new MemoryKeyValueStore(), seed, minutes * 3600),
            _ => ScriptedPlayer.FramePerfect.Record(seed, minutes * 3600),
        };

        Reset();
        using var replay = new RunReplay(RunLogReader.Parse(log, RulesVersion.Current));
        Assert.Null(replay.Verify());
        var figures = replay.Figures();
        var reasons = Bounds.AllOutside(figures).ToList();
        output.WriteLine($"{kind}, seed {seed}: {figures}");
        output.WriteLine(reasons.Count == 0 ? "inside the bounds" : "outside: " + string.Join("; ", reasons));

        Assert.True(figures.ScoringPresses >= Bounds.MinPresses, $"{figures.ScoringPresses} scoring presses, too few to judge");
        Assert.Equal(kind == Hand, figures.MouseRun && figures.PointerPresses >= Bounds.MinPointerPresses);
        Assert.Equal(outside, reasons.Select(r => r.Split(' ')[0]));
        Assert.Equal(reasons.FirstOrDefault(), Bounds.Outside(figures));
        if (kind == Hand)
        {
            // Each click one press: PLAY, the clocks, and QUIT in the pause menu.
            Assert.Equal(HandTaps + 2, figures.Presses);
            TheProgramPrintsTheSameFigures(log, figures);
        }
    }

    // What a player checking their own log from a terminal is shown.
    private void TheProgramPrintsTheSameFigures(byte[] log, PlayFigures figures)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tock-figures-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "hand.tockrun");
        File.WriteAllBytes(file, log);
        var checkedRun = HeadlessReplayRun.Check(file, Path.Combine(folder, "data"), TimeSpan.FromSeconds(60));
        output.WriteLine(checkedRun.ToString());
        Assert.Contains($"How it was played: {figures}.", checkedRun.Output, StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }
}

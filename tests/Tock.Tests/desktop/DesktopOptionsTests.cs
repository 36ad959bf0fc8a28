/*
 * Checks which desktop command lines are accepted, what they turn into and which message a refused
 * one gets. Most tests call DesktopOptions in process and hand it the environment as a delegate,
 * so they neither read nor change the real TOCK_DATA_DIR. Two tests start the built game through
 * ExternalTool and DesktopApp instead, and look at its exit code, its output and whether it made
 * its data folder; they need the desktop app built in the same configuration. Several messages are
 * compared word for word, so rewording one means changing it here too.
 */
using Tock.Desktop;
using Tock.Platform.Ads;

namespace Tock.Tests.Desktop;

/// <summary>The desktop app's command line: <c>--ads</c>, <c>--replay</c>, <c>--leaderboard</c> and <c>--data-dir</c>.</summary>
public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Both paths are absolute, so resolving them to a full path leaves them as they are and they
    /// can be compared directly. No test here creates them.
    /// </summary>
    private static readonly string fromArg = Path.Combine(Path.GetTempPath(), "from-arg");
    private static readonly string fromEnv = Path.Combine(Path.GetTempPath(), "from-env");

    /// <summary>
    /// The last row shows that case is ignored: "NoFill" gives the same mode as "nofill".
    /// </summary>
    [Theory]
    [InlineData("normal", AdMode.Normal)]
    [InlineData("offline", AdMode.Offline)]
    [InlineData("nofill", AdMode.NoFill)]
    [InlineData("NoFill", AdMode.NoFill)]
    public void EachModeIsNamedAsTheUsageNamesIt(string value, AdMode expected) =>
        Assert.Equal(expected, DesktopOptions.ParseAdMode(value));

    /// <summary>
    /// Apart from case the match is exact: a hyphen inside the word or a space before it is enough
    /// to be refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no-fill")]
    [InlineData("online")]
    [InlineData(" normal")]
    public void AnythingElseIsRefusedWithTheChoices(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.ParseAdMode(value));

        Assert.Contains("normal, offline or nofill", error.Message);
    }

    /// <summary>
    /// The first row lacks the log's path; the others name a log but add an option that belongs to
    /// playing a new run.
    /// </summary>
    [Theory]
    [InlineData("--replay")]
    [InlineData("--replay", "run.tockrun", "--autoplay")]
    [InlineData("--replay", "run.tockrun", "--sign-in", "Ada")]
    [InlineData("--replay", "run.tockrun", "--screenshot", "shot.png")]
    [InlineData("--replay", "run.tockrun", "--leaderboard", "http://127.0.0.1:5000")]
    public void AReplayNeedsItsLogAndPlaysNoNewRun(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, _ => null));

    /// <summary>
    /// A width of 0 in the expected columns marks a row that must be refused. No accepted row can
    /// need that value, since a width of 0 is itself refused. X and Y may be negative, as in
    /// "-20,-5,300,400", but the size must be positive and there must be exactly four whole
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("100,50,540,960", 100, 50, 540, 960)]
    [InlineData("-20,-5,300,400", -20, -5, 300, 400)]
    [InlineData("0,0,540", 0, 0, 0, 0)]
    [InlineData("0,0,540,960,1", 0, 0, 0, 0)]
    [InlineData("0,0,0,960", 0, 0, 0, 0)]
    [InlineData("0,0,540,-960", 0, 0, 0, 0)]
    [InlineData("a,0,540,960", 0, 0, 0, 0)]
    [InlineData("0.5,0,540,960", 0, 0, 0, 0)]
    public void AWatchedReplaysWindowOpensWhereTheGamesStoodAtItsSize(string place, int x, int y, int width, int height)
    {
        string[] args = ["--replay", "run.tockrun", "--window-place", place, "--close-at-end"];
        if (width == 0)
        {
            Assert.Contains("--window-place takes X,Y,WIDTH,HEIGHT", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, _ => null)).Message);
            return;
        }

        var options = DesktopOptions.Parse(args, _ => null);

        Assert.Equal((x, y, width, height, true), (options.WindowPlace!.X, options.WindowPlace.Y, options.WindowPlace.Width, options.WindowPlace.Height, options.CloseAtEnd));
    }

    /// <summary>
    /// The first two rows have no --replay; the third has one, but --headless leaves it without a
    /// window. They share one message.
    /// </summary>
    [Theory]
    [InlineData("--close-at-end")]
    [InlineData("--window-place", "0,0,540,960")]
    [InlineData("--replay", "run.tockrun", "--headless", "--close-at-end")]
    public void WherePlacingAndClosingGoOnlyWithAReplayInAWindow(params string[] args) =>
        Assert.Equal("--window-place and --close-at-end go with --replay, in a window.", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, _ => null)).Message);

    [Fact]
    public void QuittingAfterTheFirstFrameNeedsAWindow() =>
        Assert.Equal(
            "--quit-after-first-frame needs a window; it cannot go with --headless.",
            Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--headless", "--quit-after-first-frame"], _ => null)).Message);

    /// <summary>
    /// The two rows give the options in opposite orders, so the refusal cannot depend on which is
    /// read first.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "--leaderboard", "http://127.0.0.1:5000")]
    [InlineData("--leaderboard", "http://127.0.0.1:5000", "--headless", "--autoplay")]
    public void TheAutoplayerSendsNoRunToTheBoard(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, _ => null));

        Assert.Equal("--autoplay plays for nobody; it cannot go with --leaderboard.", error.Message);
    }

    [Fact]
    public void TheProgramRefusesTheAutoplayerOnALeaderboardBeforeItStartsAnything()
    {
        // The name is new on each run, so if the folder exists at the end, the game made it.
        var folder = Path.Combine(Path.GetTempPath(), "tock-autoplay-board-tests", Guid.NewGuid().ToString("N"));
        var run = ExternalTool.Run(
            DesktopApp.DotnetHost(),
            [DesktopApp.LocateAssembly(), "--data-dir", folder, "--headless", "--autoplay", "--leaderboard", "http://127.0.0.1:9", "--for", "0"],
            new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
            TimeSpan.FromSeconds(30));

        Assert.True(run.ExitCode != 0, run.ToString());
        // Only the first line is compared, which leaves the program free to print more after it.
        Assert.Equal("--autoplay plays for nobody; it cannot go with --leaderboard.", run.Error.Split('\n')[0]);
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// An address needs its scheme, and a path alone is no address: on Linux .NET reads "/boards"
    /// as an absolute file address, so the scheme has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    [InlineData("https://127.0.0.1/board/", "https://127.0.0.1/board/")]
    [InlineData("127.0.0.1:5000", null)]
    [InlineData("ftp://127.0.0.1", null)]
    [InlineData("/boards", null)]
    [InlineData("", null)]
    public void TheLeaderboardIsAnHttpAddress(string value, string? expected)
    {
        if (expected is null)
        {
            var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--leaderboard", value], _ => null));
            Assert.Contains("http or https", error.Message);
        }
        else
        {
            Assert.Equal(new Uri(expected), DesktopOptions.Parse(["--leaderboard", value], _ => null).Leaderboard);
        }
    }

    // The player's secret and tokens travel with every call: in the clear only to this machine.
    [Theory]
    [InlineData("https://board.example", true)]
    [InlineData("https://203.0.113.7:8443/", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://127.45.6.7:5000", true)]
    [InlineData("http://[::1]:5000", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://LocalHost", true)]
    [InlineData("http://board.example", false)]
    [InlineData("http://203.0.113.7:5000", false)]
    [InlineData("http://128.0.0.1", false)]
    [InlineData("http://[::2]:5000", false)]
    [InlineData("http://localhost.board.example", false)]
    [InlineData("http://127.0.0.1.board.example", false)]
    [InlineData("http://0.0.0.0:5000", false)]
    public void PlainHttpIsRefusedUnlessTheServerIsOnThisMachine(string value, bool accepted)
    {
        if (accepted)
        {
            Assert.Equal(new Uri(value), DesktopOptions.Parse(["--leaderboard", value], _ => null).Leaderboard);
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--leaderboard", value], _ => null));
            Assert.Equal(
                $"--leaderboard needs https for '{new Uri(value).Host}': over http the player's secret and tokens would cross the network in the clear (http is for 127.0.0.1, ::1 or localhost).",
                error.Message);
        }
    }

    [Fact]
    public void TheProgramRefusesAPlainHttpBoardElsewhereWithOneLineAndStartsNothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tock-http-board-tests", Guid.NewGuid().ToString("N"));
        var run = ExternalTool.Run(
            DesktopApp.DotnetHost(),
            [DesktopApp.LocateAssembly(), "--data-dir", folder, "--headless", "--leaderboard", "http://board.example:5000", "--for", "0"],
            new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
            TimeSpan.FromSeconds(30));

        Assert.True(run.ExitCode != 0, run.ToString());
        // The rest of the sentence is checked in process by the theory above; here it matters that
        // it reaches standard error first.
        Assert.StartsWith("--leaderboard needs https for 'board.example': ", run.Error.Split('\n')[0], StringComparison.Ordinal);
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void WithoutALeaderboardTheBoardIsLocal() => Assert.Null(DesktopOptions.Parse([], _ => null).Leaderboard);

    [Fact]
    public void AHeadlessReplayKeepsTheLogsFullPath()
    {
        var options = DesktopOptions.Parse(["--headless", "--replay", "runs/run.tockrun"], _ => null);

        Assert.True(options.Headless);
        // Parse accepts the path without the log being there: this test creates none.
        Assert.Equal(Path.GetFullPath("runs/run.tockrun"), options.Replay);
    }

    /// <summary>
    /// Columns are the arguments, TOCK_DATA_DIR and the folder expected. The rows use static
    /// fields, which attributes cannot hold, hence a member instead of InlineData. When --data-dir
    /// is given twice the later one wins, "--data-directory" is not taken for it, and relative
    /// folders from either source become full paths.
    /// </summary>
    public static TheoryData<string[], string?, string> Choices => new()
    {
        { ["--data-dir", fromArg], fromEnv, fromArg },
        { ["--fullscreen", $"--data-dir={fromArg}"], fromEnv, fromArg },
        { ["--data-dir", fromEnv, $"--data-dir={fromArg}"], null, fromArg },
        { ["--data-dir", "relative/saves"], null, Path.GetFullPath("relative/saves") },
        { [], fromEnv, fromEnv },
        { ["--data-directory", fromArg], fromEnv, fromEnv },
        { [], "relative-env", Path.GetFullPath("relative-env") },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheArgumentWinsThenTheEnvironment(string[] args, string? environment, string expected)
    {
        Assert.Equal(expected, DesktopOptions.ResolveDataFolder(args, EnvironmentWith(environment)));
    }

    /// <summary>
    /// A blank variable counts as unset, and so does an empty one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void WithNeitherTheDefaultIsATockFolderUnderLocalData(string? environment)
    {
        var folder = DesktopOptions.ResolveDataFolder(["--fullscreen"], EnvironmentWith(environment));

        Assert.True(Path.IsPathFullyQualified(folder));
        // Where local data lives differs by user and system, so only the last folder's name is
        // fixed.
        Assert.Equal("Tock", Path.GetFileName(folder));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--fullscreen", "--data-dir")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir", "")]
    public void AMissingFolderAfterTheOptionIsRejectedClearly(params string[] args)
    {
        // The environment offers a usable folder here, so the exception shows that a broken option
        // does not quietly fall back to it.
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.ResolveDataFolder(args, EnvironmentWith(fromEnv)));

        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWholeCommandLineTakesTheFolderAndTheMode()
    {
        var options = DesktopOptions.Parse(["--ads", "offline", "--data-dir", fromArg], EnvironmentWith(fromEnv));

        Assert.Equal((AdMode.Offline, fromArg), (options.Ads, options.DataFolder));
    }

    /// <summary>
    /// Any other name gets null, as an unset variable would, so a lookup under a different name
    /// would fail the rows that expect the environment's folder.
    /// </summary>
    private static Func<string, string?> EnvironmentWith(string? dataDir) =>
        name => name == "TOCK_DATA_DIR" ? dataDir : null;
}

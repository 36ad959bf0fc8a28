using System.Runtime.Versioning;
using System.Text;
using Tock.Core;
using Tock.Platform.GameServices;
using Tock.Platform.Storage;
using Tock.Services;

namespace Tock.Tests.Desktop;

/// <summary>
/// The real program, headless with the autoplayer and <c>--sign-in</c>: however it is asked to quit,
/// the board holds the high score the save holds, both written on the way out. A name the sign-in
/// screen would refuse is refused on the command line, with the screen's reason.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SignInOptionTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tock-sign-in-tests", Guid.NewGuid().ToString("N"));

    public static TheoryData<string> Quits => ["--for", "SIGTERM"];

    [Theory]
    [MemberData(nameof(Quits))]
    public void ASignedInRunThatQuitsLeavesTheSavedHighScoreOnTheBoard(string quit)
    {
        var output = new StringBuilder();
        var error = new StringBuilder();
        string[] arguments = [DesktopApp.LocateAssembly(), "--headless", "--autoplay", "--data-dir", folder, "--seed", "4", "--ads", "nofill", "--sign-in", " Ann "];
        using var game = ExternalTool.Start(DesktopApp.DotnetHost(), quit == "--for" ? [.. arguments, "--for", "60"] : arguments, Quiet, output, error);
        if (quit == "SIGTERM")
        {
            // Long enough, at the headless pace, for dozens of records and a few background writes.
            Assert.False(game.WaitForExit(TimeSpan.FromMilliseconds(700)), "the game ended before it was asked to");
            ExternalTool.AskToEnd(game);
        }

        Assert.True(game.WaitForExit(Patience), "the game did not end");
        game.WaitForExit();
        var run = $"stdout: {ExternalTool.Read(output)}; stderr: {ExternalTool.Read(error)}";
        Assert.True(game.ExitCode == 0, run);

        var store = new FileKeyValueStore(folder);
        var record = SaveDataReader.Read(store.GetString(SaveDataManager.StoreKey)).Record;
        var board = LeaderboardFile.Load(Path.Combine(folder, LocalGameServices.FileName)).Ranked(LoginManager.Board);
        Assert.True(record.highScore > 0, run);
        Assert.Equal([new LeaderboardEntry(1, "Ann", record.highScore)], board);
    }

    [Theory]
    [InlineData("   ", PlayerName.EmptyMessage)]
    [InlineData("Tab\there", PlayerName.UnprintableMessage)]
    [InlineData("A name far longer than twenty", "A name is at most 20 characters long.")]
    public void ANameTheSignInScreenRefusesIsRefusedWithItsReason(string name, string reason)
    {
        var run = ExternalTool.Run(DesktopApp.DotnetHost(), [DesktopApp.LocateAssembly(), "--headless", "--data-dir", folder, "--sign-in", name], Quiet, Patience);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"--sign-in: {reason}", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    // --data-dir wins anyway; this keeps a developer's own setting out of the test.
    private static IReadOnlyDictionary<string, string> Quiet => new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" };
}

namespace Tock.Tests.Desktop;

/// <summary>
/// The real program and the few run logs it keeps: a launch that plays adds its log and removes the
/// oldest, one where no window can open says so, exits non-zero and leaves runs/ as it was, so a
/// launch that never played pushes none of the kept logs out.
/// </summary>
public sealed class KeptRunLogsTests : IDisposable
{
    private static readonly string[] Kept = [.. Enumerable.Range(1, 5).Select(day => $"run-2026010{day}-120000-000.tockrun")];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tock-run-log-tests", Guid.NewGuid().ToString("N"));

    public KeptRunLogsTests()
    {
        Directory.CreateDirectory(Runs);
        foreach (var log in Kept)
        {
            File.WriteAllText(Path.Combine(Runs, log), log);
        }
    }

    private string Runs => Path.Combine(folder, "runs");

    [Fact]
    public void ALaunchWithNoDisplayExitsWithOneAndLeavesTheKeptRunLogsAsTheyWere()
    {
        var run = Launch(new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Cannot open a window", run.Error, StringComparison.Ordinal);
        Assert.Equal(Kept, LogNames());
        Assert.All(Kept, log => Assert.Equal(log, File.ReadAllText(Path.Combine(Runs, log))));
    }

    [Fact]
    public void ALaunchThatPlaysKeepsItsLogAndTheFourNewestBeforeIt()
    {
        var run = Launch([], "--headless", "--for", "1");

        Assert.True(run.ExitCode == 0, run.ToString());
        var names = LogNames();
        Assert.Equal(Kept[1..], names[..4]);
        Assert.Equal(5, names.Length);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string[] LogNames() => [.. Directory.GetFiles(Runs).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];

    private ToolResult Launch(Dictionary<string, string> environment, params string[] more)
    {
        environment["TOCK_DATA_DIR"] = "";
        return ExternalTool.Run(DesktopApp.DotnetHost(), [DesktopApp.LocateAssembly(), "--data-dir", folder, .. more], environment, TimeSpan.FromSeconds(60));
    }
}

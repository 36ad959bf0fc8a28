using System.Runtime.Versioning;


namespace Tock.Tests.Desktop;

/// <summary>
/// The real program started on a data folder it cannot use: one clear line naming the folder and
/// what is wrong, a non-zero exit, and the player's files as they were. A log file that cannot be
/// opened, though, does not stop a game whose save can be written.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class StartupFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tock-startup-tests", Guid.NewGuid().ToString("N"));

    public StartupFolderTests() => Directory.CreateDirectory(root);

    [Fact]
    public void ADataDirThatIsAFileIsRefusedAndLeftAlone()
    {
        var file = Path.Combine(root, "store.json");
        File.WriteAllText(file, "the player's own file");

        var run = Start(file);

        AssertRefused(run, file, "is a file, not a folder");
        Assert.Equal("the player's own file", File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFileSystemEntries(root));
    }

    [SkippableFact]
    public void ADataFolderThatCannotBeWrittenIsRefusedAndLeftAlone()
    {
        var folder = Path.Combine(root, "saves");
        Directory.CreateDirectory(folder);
        var store = Path.Combine(folder, "store.json");
        File.WriteAllText(store, """{"SaveData":"{}"}""");
        using var readOnly = ReadOnlyFolder.Make(folder);

        var run = Start(folder);

        AssertRefused(run, folder, "cannot be written to");
        Assert.Equal("""{"SaveData":"{}"}""", File.ReadAllText(store));
        Assert.Equal([store], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedLeavesAGameThatSaves()
    {
        var folder = Path.Combine(root, "saves");
        Directory.CreateDirectory(Path.Combine(folder, "tock.log"));

        var run = Start(folder, "--for", "1");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Cannot open the log file", run.Error, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "store.json")), run.ToString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static ToolResult Start(string dataFolder, params string[] more) => ExternalTool.Run(
        DesktopApp.DotnetHost(),
        [DesktopApp.LocateAssembly(), "--headless", "--data-dir", dataFolder, .. more],
        new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
        TimeSpan.FromSeconds(60));

    private static void AssertRefused(ToolResult run, string folder, string why)
    {
        Assert.True(run.ExitCode != 0, $"The game started: {run}");
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Contains(folder, line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.Equal("", run.Output.Trim());
    }

    /// <summary>
    /// A folder nobody can write to for the life of the test: a read-only bind mount over it when
    /// the tests run as root (whom permissions do not stop), else its write permission taken away.
    /// </summary>
    private sealed class ReadOnlyFolder(string folder, bool mounted) : IDisposable
    {
        public static ReadOnlyFolder Make(string folder)
        {
            if (Environment.UserName != "root")
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return new ReadOnlyFolder(folder, mounted: false);
            }

            var bind = ExternalTool.Run("mount", ["--bind", folder, folder], null, TimeSpan.FromSeconds(10));
            Skip.If(bind.ExitCode != 0, $"As root, a read-only folder needs a bind mount, and mount failed: {bind}");
            var remount = ExternalTool.Run("mount", ["-o", "remount,ro,bind", folder], null, TimeSpan.FromSeconds(10));
            var made = new ReadOnlyFolder(folder, mounted: true);
            if (remount.ExitCode != 0)
            {
                made.Dispose();
                Skip.If(true, $"mount could not make {folder} read-only: {remount}");
            }

            return made;
        }

        public void Dispose()
        {
            if (mounted)
            {
                ExternalTool.Run("umount", [folder], null, TimeSpan.FromSeconds(10));
            }
            else
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }
}

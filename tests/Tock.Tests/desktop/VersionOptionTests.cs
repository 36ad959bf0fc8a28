using System.Text.RegularExpressions;
using System.Xml.Linq;
using Tock.Desktop;
using Tock.Session.Replay;

namespace Tock.Tests.Desktop;

/// <summary>
/// --version prints the build and the rules version run logs carry, so a player's report names the
/// build and the rules that replay their log, and starts nothing: no data folder, no log, no window.
/// </summary>
public sealed class VersionOptionTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tock-version-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void TheProgramPrintsTheBuildAndTheRulesRunLogsCarryAndStartsNothing()
    {
        var run = ExternalTool.Run(
            DesktopApp.DotnetHost(),
            [DesktopApp.LocateAssembly(), "--data-dir", folder, "--version"],
            new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
            TimeSpan.FromSeconds(30));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal($"Tock {BuildVersion.Current}, rules version {RulesVersion.Current}", run.Output.TrimEnd('\n'));
        Assert.Equal("", run.Error);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void TheVersionIsTheOneSetInDirectoryBuildProps()
    {
        var props = XDocument.Load(Path.Combine(DesktopApp.RepositoryRoot(), "Directory.Build.props"));
        var version = Assert.Single(props.Descendants("Version")).Value;

        Assert.Matches($"^{Regex.Escape(version)}(\\+[0-9a-f]+)?$", BuildVersion.Current);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--headless", "--version")]
    public void VersionGoesBeforeAnythingElse(params string[] args) => Assert.True(DesktopOptions.Parse(args, _ => null).ShowVersion);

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
}

using Tock.Session.Replay;
using Tock.Tests.Desktop;

namespace Tock.Tests.Session.Replay;

/// <summary>
/// A committed log of a minute's play by the current rules, replayed by every build: while it
/// replays to its end, play has not changed and the rules version holds. When it departs, players'
/// logs of this rules version would no longer replay on a server with this build, so the rules
/// version must move on and the log be recorded again.
/// </summary>
public sealed class RulesLogTests : FreshProcess
{
    private const string Path = "tests/Tock.Tests/session/replay/rules.tockrun";

    [Fact]
    public void TheRulesLogReplaysToItsEndByTheseRules()
    {
        var bytes = File.ReadAllBytes(System.IO.Path.Combine(DesktopApp.RepositoryRoot(), Path));
        var rules = RunLogReader.RulesOf(bytes);
        Assert.True(rules == RulesVersion.Current, $"{Path} was recorded by rules version {rules}, this build plays by {RulesVersion.Current}: record it again with tools/record-rules-log");

        using var replay = new RunReplay(RunLogReader.Parse(bytes, rules));
        var departure = replay.Verify();

        Assert.True(departure is null, $"Play changed ({departure}): bump RulesVersion in Directory.Build.props and record this log again with tools/record-rules-log.");
    }
}

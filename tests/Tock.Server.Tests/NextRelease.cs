using System.Reflection;
using System.Runtime.Loader;
using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// The next release's game library: this one built with the rules version one higher (the test
/// project's build puts it in next-release/ of its output). Its runs are recorded by that library
/// itself, in a load context of its own with a copy of this test assembly to drive it, so their logs
/// are what a player of that release would send.
/// </summary>
public static class NextRelease
{
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "next-release");

    public static int Rules => RulesVersion.Current + 1;

    private static readonly Lazy<MethodInfo> Recorder = new(() =>
    {
        var context = new Recording();
        var recorder = context.LoadFromAssemblyPath(typeof(NextRelease).Assembly.Location).GetType(typeof(NextRelease).FullName!, throwOnError: true)!;
        var game = context.LoadFromAssemblyName(typeof(RulesVersion).Assembly.GetName());
        Assert.Equal(Rules, RulesVersion.Of(game));
        return recorder.GetMethod(nameof(RecordHere), BindingFlags.NonPublic | BindingFlags.Static)!;
    });

    /// <summary>The next release's catalogue entry, as tools/publish installs it: its game library in a folder named by its rules version.</summary>
    public static void InstallInto(string catalogue)
    {
        var entry = Directory.CreateDirectory(Path.Combine(catalogue, Rules.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
        File.Copy(Path.Combine(Folder, RulesCatalogue.GameLibrary), Path.Combine(entry, RulesCatalogue.GameLibrary), overwrite: true);
    }

    /// <summary>The autoplayer's run as the next release records it.</summary>
    public static byte[] Record(int seed, string? startRecord, string? ticket) => (byte[])Recorder.Value.Invoke(null, [seed, startRecord, ticket])!;

    // Runs inside the recording context, where the game's types are the next release's.
    private static byte[] RecordHere(int seed, string? startRecord, string? ticket) => RecordedLogs.Record(seed, startRecord, ticket: ticket);

    private sealed class Recording() : AssemblyLoadContext("next release recording")
    {
        protected override Assembly? Load(AssemblyName assemblyName) => assemblyName.Name switch
        {
            "Tock" => LoadFromAssemblyPath(Path.Combine(Folder, RulesCatalogue.GameLibrary)),
            "Tock.Server.Tests" => LoadFromAssemblyPath(typeof(NextRelease).Assembly.Location),
            _ => null,
        };
    }
}

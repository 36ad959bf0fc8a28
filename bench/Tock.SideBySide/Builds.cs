using System.Diagnostics;

namespace Tock.SideBySide;

/// <summary>
/// The game and the bare window, each built the two ways a player or a developer runs it: JIT as
/// <c>dotnet run</c> builds it (its apphost in bin/Release), and compiled ahead of time with the
/// release's properties (tools/publish), published under artifacts/sidebyside.
/// </summary>
internal sealed record Builds(Subject GameJit, Subject BareJit, Subject GameAot, Subject BareAot)
{
    public static Builds Make(string repository, bool build)
    {
        var game = Path.Combine(repository, "src", "Tock.Desktop");
        var bare = Path.Combine(repository, "bench", "Tock.Bare");
        var published = Path.Combine(repository, "artifacts", "sidebyside");
        foreach (var project in build ? (string[])[game, bare] : [])
        {
            Dotnet("build", project, "-c", "Release");
            Dotnet("publish", project, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-p:DebugType=none", "-o", Path.Combine(published, Path.GetFileName(project)));
        }

        return new Builds(
            Subject.Game(Path.Combine(game, "bin", "Release", "net10.0", "Tock.Desktop")),
            Subject.Bare(Path.Combine(bare, "bin", "Release", "net10.0", "Tock.Bare")),
            Subject.Game(Path.Combine(published, "Tock.Desktop", "Tock.Desktop")),
            Subject.Bare(Path.Combine(published, "Tock.Bare", "Tock.Bare")));
    }

    private static void Dotnet(params string[] arguments)
    {
        Console.Error.WriteLine($"dotnet {string.Join(' ', arguments)}");
        using var dotnet = Desk.Spawn("dotnet", [.. arguments, "-nologo", "-v:q"], new Dictionary<string, string> { ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1" }, readOutput: true);
        var output = dotnet.StandardOutput.ReadToEnd();
        dotnet.WaitForExit();
        if (dotnet.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet {string.Join(' ', arguments)} failed:\n{output}");
        }
    }
}

namespace Tock.SideBySide;

/// <summary>
/// A program the bench starts: the game, each launch on a fresh data folder as a first launch, or
/// the bare window. <see cref="OneFrame"/> is how it quits right after its first frame.
/// </summary>
internal sealed record Subject(string Command, string Title, IReadOnlyList<string> OneFrame, bool IsGame)
{
    public static Subject Game(string command) => new(command, "Tock", ["--quit-after-first-frame"], IsGame: true);

    public static Subject Bare(string command) => new(command, "Tock", ["--exit-after-first-frame"], IsGame: false);

    /// <summary>Starts it, under <paramref name="wrapper"/> if given (a command and its arguments); <paramref name="oneFrame"/> quits after the first frame.</summary>
    public Launched Start(Desk desk, bool oneFrame = false, IReadOnlyList<string>? more = null, IReadOnlyList<string>? wrapper = null)
    {
        var arguments = new List<string>();
        if (wrapper is not null)
        {
            arguments.AddRange([.. wrapper.Skip(1), Command]);
        }

        arguments.AddRange(oneFrame ? OneFrame : []);
        arguments.AddRange(more ?? []);
        var data = IsGame ? Directory.CreateTempSubdirectory("tock-sidebyside-data-").FullName : null;
        if (data is not null)
        {
            arguments.AddRange(["--data-dir", data]);
        }

        return Launched.Start(desk, wrapper?[0] ?? Command, arguments, data);
    }
}

using Tock.Session.Replay;

namespace Tock.Desktop;

/// <summary>Opens the log --replay names, or says in one line why it cannot be replayed.</summary>
internal static class ReplayedLog
{
    public const int CannotReplay = 2;

    public static RunLog? Open(string path)
    {
        try
        {
            return RunLogReader.Read(path, RulesVersion.Current);
        }
        catch (RunLogException e)
        {
            Console.Error.WriteLine($"Tock cannot replay {path}: {e.Message}.");
            return null;
        }
    }
}

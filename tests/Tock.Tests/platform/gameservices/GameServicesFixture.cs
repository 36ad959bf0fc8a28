using Tock.Platform.GameServices;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Platform.GameServices;

/// <summary>A data folder of its own, and the services of successive runs of the game on it; a new run ends the ones before it, as quitting the game would.</summary>
public abstract class GameServicesFixture : IDisposable
{
    private readonly List<LocalGameServices> runs = [];

    public const string Board = "TopRank";

    protected TempFolder Folder { get; } = new();

    protected LogRecorder Log { get; } = new();

    protected string BoardsFile => Folder.File(LocalGameServices.FileName);

    public virtual void Dispose()
    {
        EndRuns();
        Log.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A new run of the game on the folder.</summary>
    protected LocalGameServices NewRun()
    {
        EndRuns();
        var run = new LocalGameServices(Folder.Path);
        runs.Add(run);
        return run;
    }

    /// <summary>A new run in which <paramref name="player"/> signs in.</summary>
    protected LocalGameServices SignedIn(string player)
    {
        var services = NewRun();
        Assert.True(services.SignIn(player), services.Message);
        return services;
    }

    private void EndRuns()
    {
        foreach (var run in runs)
        {
            run.Dispose();
        }

        runs.Clear();
    }

    protected static (string Player, float Score)[] Rows(LocalGameServices services, string board = Board) =>
        [.. services.Entries(board).Select(e => (e.Player, e.Score))];
}

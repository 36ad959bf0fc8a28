using Tock.Platform.GameServices;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Platform.GameServices;

/// <summary>A data folder of its own, and the services of successive runs of the game on it.</summary>
public abstract class GameServicesFixture : IDisposable
{
    public const string Board = "TopRank";

    protected TempFolder Folder { get; } = new();

    protected LogRecorder Log { get; } = new();

    protected string BoardsFile => Folder.File(LocalGameServices.FileName);

    public virtual void Dispose()
    {
        Log.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A new run of the game on the folder.</summary>
    protected LocalGameServices NewRun() => new(Folder.Path);

    /// <summary>A new run in which <paramref name="player"/> signs in.</summary>
    protected LocalGameServices SignedIn(string player)
    {
        var services = NewRun();
        Assert.True(services.SignIn(player), services.Message);
        return services;
    }

    protected static (string Player, float Score)[] Rows(LocalGameServices services, string board = Board) =>
        [.. services.Entries(board).Select(e => (e.Player, e.Score))];
}

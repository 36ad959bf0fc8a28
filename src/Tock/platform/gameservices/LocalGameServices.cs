using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Platform.GameServices;

/// <summary>
/// A game-services service of our own for hosts without a real one. It starts itself on the first
/// call, keeps each player's best score on named boards in a file of the data folder, and has its own
/// full-screen interface: signing in with a name, then the board. The interface's state lives here for
/// the host to draw, and the host feeds the player's typing and clicks in through the operations
/// below. Scores reported before a player has signed in wait, the best per board, and go to the
/// player who signs in. Safe to call from any thread; completion callbacks run on the caller's and
/// hear true once the score is on the board.
/// One per data folder: the file is read once, when the service starts, and rewritten whole. The
/// boards live in memory: a new best only publishes them to a <see cref="BackgroundFileWriter{T}"/>,
/// which writes the file off the caller's thread within <see cref="WritePeriod"/>, a burst of bests
/// as one write, so a record-setting tap never waits on the disk. Signing in, <see cref="Flush"/>
/// (quit) and <see cref="Dispose"/> return once the boards are on disk.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public const string FileName = "leaderboards.json";

    /// <summary>How often the writer looks for new bests: the longest one waits for the disk.</summary>
    public static readonly TimeSpan WritePeriod = TimeSpan.FromMilliseconds(100);

    private readonly object gate = new();
    private readonly string path;
    private readonly BackgroundFileWriter<Board[]> writer;
    private readonly Dictionary<string, QueuedReport> queued = new(StringComparer.Ordinal);
    private Leaderboards? boards;
    private string? shownBoard;

    public LocalGameServices(string dataFolder)
        : this(dataFolder, WritePeriod)
    {
    }

    /// <summary>As the public constructor, with the writer's period chosen: tests make it long, so that only a flush writes.</summary>
    internal LocalGameServices(string dataFolder, TimeSpan writePeriod)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        writer = LeaderboardFile.Writer(path, writePeriod);
    }

    /// <summary>Raised on the signing-in thread once a player is signed in, before the boards are flushed: a report made here is on disk when the sign-in returns.</summary>
    public event Action? SignedIn;

    public bool IsStarted
    {
        get
        {
            lock (gate)
            {
                return boards is not null;
            }
        }
    }

    public GameServicesScreen Screen { get; private set; }

    public bool IsOpen => Screen != GameServicesScreen.Closed;

    /// <summary>The signed-in player's name, or null.</summary>
    public string? SignedInPlayer { get; private set; }

    /// <summary>The name typed so far on the sign-in screen.</summary>
    public string TypedName { get; private set; } = "";

    /// <summary>Why the last name or keystroke was refused, for the interface to show; "" when none was.</summary>
    public string Message { get; private set; } = "";

    /// <summary>The names of the boards that have scores, in ordinal order.</summary>
    public IReadOnlyList<string> BoardNames
    {
        get
        {
            lock (gate)
            {
                return boards?.Names ?? [];
            }
        }
    }

    /// <summary>The board the interface shows, or null while no board has a score.</summary>
    public string? ShownBoard
    {
        get
        {
            lock (gate)
            {
                return ShownBoardLocked();
            }
        }
    }

    public IReadOnlyList<LeaderboardEntry> ShownEntries
    {
        get
        {
            lock (gate)
            {
                return ShownBoardLocked() is { } board ? boards!.Ranked(board) : [];
            }
        }
    }

    public void ShowLeaderboardUI()
    {
        lock (gate)
        {
            EnsureStarted();
            Screen = SignedInPlayer is null ? GameServicesScreen.SigningIn : GameServicesScreen.Board;
            Message = "";
        }
    }

    public void ReportScore(string board, float score, Action<bool>? completed)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(board);
        bool sent;
        lock (gate)
        {
            EnsureStarted();
            if (!float.IsFinite(score))
            {
                Log.Warning($"A score of {score} for '{board}' was refused");
                sent = false;
            }
            else if (SignedInPlayer is null)
            {
                if (!queued.TryGetValue(board, out var report))
                {
                    report = new QueuedReport(score);
                    queued[board] = report;
                }

                report.Best = MathF.Max(report.Best, score);
                report.Completions.Add(completed);
                return;
            }
            else
            {
                Submit(board, SignedInPlayer, score);
                sent = true;
            }
        }

        completed?.Invoke(sent);
    }

    /// <summary>The board's rows, best first; empty for a board nobody has reported to.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries(string board)
    {
        lock (gate)
        {
            EnsureStarted();
            return boards!.Ranked(board);
        }
    }

    /// <summary>
    /// Takes back the sign-in of <paramref name="name"/>, which the board behind these services
    /// refused: the sign-in screen comes back with the name typed and the reason shown.
    /// </summary>
    public void RefuseSignIn(string name, string reason)
    {
        lock (gate)
        {
            if (SignedInPlayer != name)
            {
                return;
            }

            SignedInPlayer = null;
            TypedName = name;
            Message = reason;
            if (Screen == GameServicesScreen.Board)
            {
                Screen = GameServicesScreen.SigningIn;
            }
        }
    }

    /// <summary>Signs the player in and sends the scores waiting for one; false, with <see cref="Message"/> set, for a name that is refused.</summary>
    public bool SignIn(string name)
    {
        List<Action<bool>?> completions = [];
        lock (gate)
        {
            EnsureStarted();
            if (!PlayerName.TryNormalize(name, out var player, out var problem))
            {
                Message = problem;
                return false;
            }

            SignedInPlayer = player;
            TypedName = "";
            Message = "";
            if (Screen == GameServicesScreen.SigningIn)
            {
                Screen = GameServicesScreen.Board;
            }

            Log.Info($"Signed in to game services as {player}");
            foreach (var (board, report) in queued)
            {
                Submit(board, player, report.Best);
                completions.AddRange(report.Completions);
            }

            queued.Clear();
        }

        SignedIn?.Invoke();
        writer.Flush();
        foreach (var completed in completions)
        {
            completed?.Invoke(true);
        }

        return true;
    }

    /// <summary>Returns once every score on the boards is on disk; false, already logged, when the file could not be written.</summary>
    public bool Flush() => writer.Flush();

    /// <summary>Stops the writer's timer and puts on disk what it left.</summary>
    public void Dispose() => writer.Dispose();

    /// <summary>The sign-in button or Enter: signs in with <see cref="TypedName"/>.</summary>
    public bool SubmitName() => SignIn(TypedName);

    /// <summary>Adds typed characters to the name; refused, with <see cref="Message"/> set, past the longest name.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            if (Screen != GameServicesScreen.SigningIn)
            {
                return;
            }

            var longer = TypedName + text;
            if (PlayerName.LengthOf(longer) > PlayerName.MaxLength)
            {
                Message = PlayerName.TooLongMessage;
                return;
            }

            TypedName = longer;
            Message = "";
        }
    }

    public void Backspace()
    {
        lock (gate)
        {
            if (Screen == GameServicesScreen.SigningIn)
            {
                TypedName = PlayerName.WithoutLastCharacter(TypedName);
                Message = "";
            }
        }
    }

    /// <summary>Shows the board <paramref name="step"/> places on in name order, wrapping round.</summary>
    public void ShowOtherBoard(int step)
    {
        lock (gate)
        {
            if (ShownBoardLocked() is not { } board)
            {
                return;
            }

            shownBoard = boards!.NameAfter(board, step);
        }
    }

    public void Close()
    {
        lock (gate)
        {
            Screen = GameServicesScreen.Closed;
            Message = "";
        }
    }

    private void EnsureStarted()
    {
        if (boards is not null)
        {
            return;
        }

        boards = LeaderboardFile.Load(path);
        Log.Info($"Game services started with {boards.Names.Count} leaderboard(s) from {path}");
    }

    private string? ShownBoardLocked() => shownBoard ?? (boards?.Names is [var first, ..] ? first : null);

    // A new best only publishes the boards; the writer puts them on disk.
    private void Submit(string board, string player, float score)
    {
        shownBoard ??= board;
        if (boards!.Submit(board, player, score))
        {
            writer.Publish(boards.Current);
        }
    }

    private sealed class QueuedReport(float best)
    {
        public float Best { get; set; } = best;

        public List<Action<bool>?> Completions { get; } = [];
    }
}

using System.Text.Json;
using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Services.Remote;

/// <summary>
/// Finished runs on their way to the leaderboard server, in a file of the data folder replaced whole
/// through <see cref="AtomicFile"/> on every change and read back through <see cref="GuardedFile"/>,
/// so a kill mid-write leaves the previous outbox or its backup, and a damaged file is kept aside.
/// The runs go in the order they were added: each starts from the record the one before it ended
/// with, which the server takes only after that one. A failed try holds the line for
/// <see cref="FirstDelay"/>, doubling up to <see cref="LongestDelay"/>, or until a new run. Its writes
/// are on the caller's thread: call it from the sender or at quit, never from a frame. Runs still to
/// send are never dropped; of the refused, the last <see cref="RefusedKept"/> stay. A run whose rules
/// the server does not hold steps out of the line for <see cref="RulesWait"/>, and is due again at
/// each launch, since a new release of the game or of the server is what lets it go; the runs after
/// it go meanwhile rather than wait days behind it (a run of the updated game behind one too old,
/// say). Each change also swaps in a new <see cref="Tally"/>, which a frame reads without taking the
/// lock or touching the disk.
/// </summary>
public sealed class Outbox
{
    public const string FileName = "outbox.json";

    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan LongestDelay = TimeSpan.FromMinutes(5);

    /// <summary>Refused runs kept to look into, the newest; each can be megabytes, and the file is rewritten whole.</summary>
    public const int RefusedKept = 10;

    /// <summary>Between tries of a run whose rules the server lacks: releases come days apart, not minutes.</summary>
    public static readonly TimeSpan RulesWait = TimeSpan.FromHours(6);

    private readonly object gate = new();
    private readonly string path;
    private readonly TimeProvider clock;
    private List<PendingRun> runs;
    private volatile OutboxTally tally;

    public Outbox(string dataFolder, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        this.clock = clock;
        var now = clock.GetUtcNow();
        runs = [.. (GuardedFile.Load(path, static (_, bytes) => Parse(bytes), "the runs waiting for the leaderboard") ?? []).Select(r => r.RulesUnheld is null ? r : r with { NextAttempt = now })];
        tally = OutboxTally.Of(runs);
    }

    /// <summary>The runs still to send and those refused, as of the last change; safe on any thread, never changed in place.</summary>
    public OutboxTally Tally => tally;

    public IReadOnlyList<PendingRun> Runs
    {
        get
        {
            lock (gate)
            {
                return [.. runs];
            }
        }
    }

    /// <summary>When the oldest run in the line is due, which the runs after it wait for, else the first that waits for its rules; null when none is left to send.</summary>
    public DateTimeOffset? NextDue
    {
        get
        {
            var now = clock.GetUtcNow();
            lock (gate)
            {
                DateTimeOffset? rulesDue = null;
                foreach (var run in runs)
                {
                    if (InLine(run, now))
                    {
                        return run.NextAttempt;
                    }

                    rulesDue = run.Refusal is not null || run.NextAttempt >= rulesDue ? rulesDue : run.NextAttempt;
                }

                return rulesDue;
            }
        }
    }

    /// <summary>How long until the oldest run still to send is due (zero when it is due now), or null when none is left.</summary>
    public TimeSpan? UntilNextDue => NextDue is { } due ? (due > clock.GetUtcNow() ? due - clock.GetUtcNow() : TimeSpan.Zero) : null;

    /// <summary>The wait after a run's <paramref name="attempts"/>-th failed try.</summary>
    public static TimeSpan DelayAfter(int attempts)
    {
        var doublings = Math.Clamp(attempts - 1, 0, 30);
        var delay = FirstDelay * Math.Pow(2, doublings);
        return delay < LongestDelay ? delay : LongestDelay;
    }

    /// <summary>
    /// Keeps a finished run to send, due at once, and so are the runs waiting before it: it can only
    /// go after them, and a player who just finished a run should not wait out their backoff to see
    /// it on the board. False, already logged, when it could not be written.
    /// </summary>
    public bool Add(byte[] log, int claim)
    {
        ArgumentNullException.ThrowIfNull(log);
        var now = clock.GetUtcNow();
        return Change(all =>
        {
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Refusal is null && all[i].RulesUnheld is null && all[i].NextAttempt > now)
                {
                    all[i] = all[i] with { NextAttempt = now };
                }
            }

            all.Add(new PendingRun(Guid.NewGuid().ToString("N"), claim, log, 0, now, null, null));
        });
    }

    /// <summary>The runs to send now, oldest first, none while the oldest still waits; refused ones are out of the line.</summary>
    public IReadOnlyList<PendingRun> Due()
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            return [.. runs.Where(r => InLine(r, now)).TakeWhile(r => r.NextAttempt <= now)];
        }
    }

    public bool Delivered(string id) => Change(all => all.RemoveAll(r => r.Id == id));

    /// <summary>The try did not reach a verdict (no network, the server busy or down): the run waits longer each time.</summary>
    public bool Failed(string id, string problem) => Change(all => Replace(all, id, r => r with
    {
        Attempts = r.Attempts + 1,
        NextAttempt = clock.GetUtcNow() + DelayAfter(r.Attempts + 1),
        LastProblem = problem,
        RulesUnheld = null,
    }));

    /// <summary>The server holds no game library of the run's rules: it waits, with the server's word on it, for a release that has them.</summary>
    public bool RulesUnheld(string id, string reason) => Change(all => Replace(all, id, r => r with
    {
        Attempts = r.Attempts + 1,
        NextAttempt = clock.GetUtcNow() + RulesWait,
        LastProblem = reason,
        RulesUnheld = reason,
    }));

    /// <summary>The server judged the run and turned it down: kept, with why, and not sent again.</summary>
    public bool Refused(string id, string reason) => Change(all =>
    {
        Replace(all, id, r => r with { Attempts = r.Attempts + 1, Refusal = reason });
        var refused = all.Where(r => r.Refusal is not null).ToList();
        foreach (var oldest in refused.Take(refused.Count - RefusedKept))
        {
            all.Remove(oldest);
            Log.Info($"Dropped the oldest refused run from the outbox ({oldest.Refusal})");
        }
    });

    // Refused runs are out of the line for good; a run waiting for its rules, until it is due.
    private static bool InLine(PendingRun run, DateTimeOffset now) => run.Refusal is null && (run.RulesUnheld is null || run.NextAttempt <= now);

    private static void Replace(List<PendingRun> all, string id, Func<PendingRun, PendingRun> change)
    {
        var at = all.FindIndex(r => r.Id == id);
        if (at >= 0)
        {
            all[at] = change(all[at]);
        }
    }

    private static PendingRun[] Parse(byte[] bytes) =>
        JsonSerializer.Deserialize(bytes, RemoteJsonContext.Default.PendingRunArray) ?? throw new JsonException("The outbox holds null.");

    // Writes under the lock, so two changes can never land on disk in the wrong order.
    private bool Change(Action<List<PendingRun>> change)
    {
        lock (gate)
        {
            var changed = new List<PendingRun>(runs);
            change(changed);
            runs = changed;
            tally = OutboxTally.Of(changed);
            return AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(changed.ToArray(), RemoteJsonContext.Default.PendingRunArray));
        }
    }
}

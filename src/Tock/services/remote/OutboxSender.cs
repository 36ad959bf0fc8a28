using System.Net;
using Tock.Platform.Logging;
using Tock.Platform.Threading;

namespace Tock.Services.Remote;

/// <summary>
/// Sends the outbox's runs from a task of its own, never the frame thread: each pass signs in when it
/// has no token, sends the runs that are due in their order, up to the first whose try reaches no
/// verdict (a run whose rules the server lacks steps aside: <see cref="Outbox.RulesUnheld"/>), and
/// files each answer in the outbox; then it sleeps
/// until the next run is due, at most <see cref="Outbox.LongestDelay"/>, or until woken. Without a
/// player file runs wait, until <see cref="SignUpAs"/> gives a name to sign up with; a sign-up that
/// fails is tried again after a wait that doubles as a run's does, or when woken; a name the server
/// refuses (one that looks like a player's already) is not tried again. Accepted runs and refused
/// names reach the game on its frame thread.
/// </summary>
public sealed class OutboxSender(Outbox outbox, LeaderboardClient client, PlayerFile player, FrameDispatcher frames) : IDisposable
{
    // A pass sends at most this many, so one pass cannot hold the server for long.
    private const int RunsPerPass = 8;

    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim passing = new(1, 1);
    private Task? loop;
    private volatile string? token;
    private volatile string? signUpName;
    private volatile bool withoutPlayer;
    private volatile int signUpFailures;

    /// <summary>On the frame thread: a run the server took, with its score and rank, or held for review.</summary>
    public event Action<RunAccepted>? Accepted;

    /// <summary>On the frame thread: the name the server would not sign up, and its reason.</summary>
    public event Action<string, string>? NameRefused;

    /// <summary>On the sender's thread: the player was signed up and kept, so the server now deals with them.</summary>
    public event Action? SignedUp;

    public void Start() => loop ??= Task.Run(() => RunAsync(stopping.Token));

    /// <summary>A run was added or a player signed up: look now rather than at the next due time.</summary>
    public void Wake() => wake.Release();

    /// <summary>The name to sign up with when there is no player file yet; a player already kept stays.</summary>
    public void SignUpAs(string name)
    {
        signUpName = name;
        Wake();
    }

    /// <summary>The player's place on the board; null before their first accepted run or without a player.</summary>
    public async Task<MyRank?> MineAsync(CancellationToken cancel)
    {
        if (player.Load() is not { } me)
        {
            return null;
        }

        token ??= await client.TokenAsync(me, cancel);
        try
        {
            return await client.MineAsync(token, cancel);
        }
        catch (LeaderboardException e) when (e.Status == System.Net.HttpStatusCode.Unauthorized)
        {
            // The token expired since the last run went up: the board is not out of reach for that.
            token = await client.TokenAsync(me, cancel);
            return await client.MineAsync(token, cancel);
        }
    }

    /// <summary>Sends the runs due now, one pass; true when the outbox holds none still to send.</summary>
    public async Task<bool> SendDueAsync(CancellationToken cancel)
    {
        await passing.WaitAsync(cancel);
        try
        {
            if (await PlayerAsync(cancel) is not { } me)
            {
                return outbox.NextDue is null;
            }

            foreach (var run in outbox.Due().Take(RunsPerPass))
            {
                // The runs after it carry on from its record: sent now, they would be refused.
                if (!await SendAsync(me, run, cancel))
                {
                    break;
                }
            }

            return outbox.NextDue is null;
        }
        finally
        {
            passing.Release();
        }
    }

    /// <summary>At quit: passes until nothing is due or <paramref name="limit"/> passes; what is left waits for the next launch.</summary>
    public bool Drain(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            // Runs waiting out a failed try are left for the next launch rather than waited for.
            for (var pass = 0; pass < RunsPerPass && outbox.Due().Count > 0; pass++)
            {
                SendDueAsync(timeout.Token).GetAwaiter().GetResult();
            }

            return outbox.NextDue is null;
        }
        catch (OperationCanceledException)
        {
            Log.Info("The leaderboard server did not answer before quitting; the runs wait in the outbox.");
            return false;
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            loop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation; a run it was sending stays in the outbox.
        }

        stopping.Dispose();
        wake.Dispose();
        passing.Dispose();
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await SendDueAsync(cancel);
                await wake.WaitAsync(UntilNextPass(), cancel);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
        }
    }

    // Without a player no run can go, however due: the next pass waits for a name to sign up with,
    // or out a failed sign-up's backoff, as a failed run's try does.
    private TimeSpan UntilNextPass()
    {
        var wait = !withoutPlayer ? outbox.UntilNextDue ?? Outbox.LongestDelay
            : signUpFailures > 0 ? Outbox.DelayAfter(signUpFailures)
            : Outbox.LongestDelay;
        return wait < Outbox.LongestDelay ? wait : Outbox.LongestDelay;
    }

    private async Task<PlayerCredentials?> PlayerAsync(CancellationToken cancel)
    {
        var found = await FindOrSignUpAsync(cancel);
        withoutPlayer = found is null;
        return found;
    }

    private async Task<PlayerCredentials?> FindOrSignUpAsync(CancellationToken cancel)
    {
        if (player.Load() is { } kept)
        {
            return kept;
        }

        if (signUpName is not { } name)
        {
            return null;
        }

        try
        {
            var made = await client.SignUpAsync(name, cancel);
            Log.Info($"Signed up to the leaderboard server as {name}");
            signUpFailures = 0;
            if (!player.Save(made))
            {
                return null;
            }

            SignedUp?.Invoke();
            return made;
        }
        catch (LeaderboardException e) when (e.Status is HttpStatusCode.Conflict or HttpStatusCode.BadRequest)
        {
            // Asking again cannot help: the player must choose another name, unless they already have.
            Interlocked.CompareExchange(ref signUpName, null, name);
            Log.Warning($"The leaderboard server refused the name {name}: {e.Reason}");
            frames.Post(() => NameRefused?.Invoke(name, e.Reason));
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or LeaderboardException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            signUpFailures++;
            Log.Info($"Could not sign up to the leaderboard server ({e.Message}); trying again in {Outbox.DelayAfter(signUpFailures).TotalSeconds:0} s or with the next run");
            return null;
        }
    }

    /// <summary>Sends one run and files the answer; false when the try reached no verdict and the run waits.</summary>
    private async Task<bool> SendAsync(PlayerCredentials me, PendingRun run, CancellationToken cancel)
    {
        try
        {
            token ??= await client.TokenAsync(me, cancel);
            var answer = await client.SubmitRunAsync(token, run.Claim, run.Log, cancel);
            if (answer.Accepted is { } accepted)
            {
                outbox.Delivered(run.Id);
                if (accepted.Held)
                {
                    Log.Warning($"The leaderboard server took a run for the player's record but holds it for review, off the public board: {accepted.HeldBecause}");
                }
                else
                {
                    Log.Info($"A run is on the leaderboard: score {accepted.Score}, rank {accepted.Rank}");
                }

                frames.Post(() => Accepted?.Invoke(accepted));
            }
            else if (answer.WaitsForRules)
            {
                outbox.RulesUnheld(run.Id, answer.Reason);
                Log.Warning($"The leaderboard server cannot replay this version's runs: {answer.Reason}; the run waits in the outbox and is sent again at the next launch or in {Outbox.RulesWait.TotalHours:0} h");
            }
            else if (answer.IsFinal)
            {
                outbox.Refused(run.Id, answer.Reason);
                Log.Warning($"The leaderboard server refused a run ({(int)answer.Status}): {answer.Reason}; it is kept in the outbox");
            }
            else
            {
                // An expired token is asked for again at the next try.
                token = answer.Status == System.Net.HttpStatusCode.Unauthorized ? null : token;
                outbox.Failed(run.Id, $"{(int)answer.Status}: {answer.Reason}");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is HttpRequestException or LeaderboardException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            token = null;
            outbox.Failed(run.Id, e.Message);
            Log.Info($"Could not reach the leaderboard server ({e.Message}); the run waits {Outbox.DelayAfter(run.Attempts + 1).TotalSeconds:0} s");
            return false;
        }
    }
}

using Tock.Core;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Logging;
using Tock.Services;
using Tock.Session.Replay;

namespace Tock.Session;

/// <summary>
/// A recorded run played again in a window, at the pace the host steps it: its own scene, fed only
/// by the log, so the host's input and notifications do not reach it. M and F11 change only the
/// watcher's sound and screen, which start as the watcher's settings say and are never saved. The
/// local advert service is there for the window's overlays and stays idle, as the game never asks
/// it for anything. A replay watched from the board closes by itself a moment after its last frame
/// (<see cref="EndHeld"/> of the host's time, for the last frame to be seen), or at Esc.
/// </summary>
public sealed class ReplaySession : HostedSession
{
    /// <summary>How long the last frame of a replay that closes at its end stays up.</summary>
    public const float EndHeld = 1.5f;

    private readonly RunReplay replay;
    private readonly bool closesAtEnd;
    private double owed;
    private double sinceEnd;
    private bool endTold;
    private bool escaped;
    private HostSettings watcher;

    private ReplaySession(RunReplay replay, int seed, LocalGameServices? gameServices, Settings watching, bool closesAtEnd)
        : base(replay.Scene, seed, new LocalAdService(AdMode.NoFill, seed, AdSettings.LocalVideoReward), gameServices)
    {
        this.replay = replay;
        this.closesAtEnd = closesAtEnd;
        watcher = new HostSettings(watching.Muted, watching.Fullscreen);
    }

    /// <summary>For a replay that closes at its end: played out and seen, or Esc.</summary>
    public override bool QuitChosen => closesAtEnd && (escaped || sinceEnd >= EndHeld);

    public override double SecondsUntilDue => !replay.Finished
        ? Math.Max(0d, replay.NextDelta - owed)
        : closesAtEnd && endTold ? Math.Max(0d, EndHeld - sinceEnd) : double.PositiveInfinity;

    /// <summary>Where the replay departed from its run; null while it agrees.</summary>
    public string? Departure => replay.Departure;

    public override HostSettings HostSettings => watcher;

    /// <param name="closesAtEnd">The replay closes by itself once played out, and at Esc: one watched from the board.</param>
    public static ReplaySession Of(RunLog log, LocalGameServices? gameServices, Settings watching, bool closesAtEnd = false) =>
        new(new RunReplay(log), log.Header.Seed, gameServices, watching, closesAtEnd);

    public override void LeftUnattended()
    {
    }

    public override void TogglePause() => escaped = true;

    public override void ToggleSound() => watcher = watcher with { Muted = !watcher.Muted };

    public override void SetFullscreen(bool on) => watcher = watcher with { Fullscreen = on };

    public override void RaiseFocus(bool hasFocus)
    {
    }

    public override void RaisePause(bool isPaused)
    {
    }

    // The log's frames as their game time comes due; those with none (the run was paused or covered)
    // pass at once. Bounded, so a fast --speed cannot stall the window.
    public override void Step(float delta = GameTime.FrameDelta, IHostInput? input = null)
    {
        owed += delta;
        for (var frames = 0; frames < 1000 && !replay.Finished && replay.NextDelta <= owed; frames++)
        {
            owed -= replay.NextDelta;
            replay.Step();
            Frames++;
        }

        if (replay.Finished && endTold)
        {
            sinceEnd += delta;
        }

        if (replay.Finished && !endTold)
        {
            endTold = true;
            if (replay.Departure is { } departure)
            {
                Log.Warning(departure);
            }
            else
            {
                Log.Info($"The replay has played all {replay.Frames} frames of its run");
            }
        }
    }

    // A replay saves nothing: its record and boards are its own.
    public override void Quit()
    {
    }

    public override void Dispose()
    {
        replay.Dispose();
        base.Dispose();
    }
}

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
/// it for anything.
/// </summary>
public sealed class ReplaySession : HostedSession
{
    private readonly RunReplay replay;
    private double owed;
    private bool endTold;
    private HostSettings watcher;

    private ReplaySession(RunReplay replay, int seed, LocalGameServices? gameServices, Settings watching)
        : base(replay.Scene, seed, new LocalAdService(AdMode.NoFill, seed, AdSettings.LocalVideoReward), gameServices)
    {
        this.replay = replay;
        watcher = new HostSettings(watching.Muted, watching.Fullscreen);
    }

    /// <summary>Where the replay departed from its run; null while it agrees.</summary>
    public string? Departure => replay.Departure;

    public override HostSettings HostSettings => watcher;

    public static ReplaySession Of(RunLog log, LocalGameServices? gameServices, Settings watching) => new(new RunReplay(log), log.Header.Seed, gameServices, watching);

    public override void LeftUnattended()
    {
    }

    public override void TogglePause()
    {
    }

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

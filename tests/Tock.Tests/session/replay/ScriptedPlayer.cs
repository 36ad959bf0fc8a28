using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Ads;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.UI;

namespace Tock.Tests.Session.Replay;

/// <summary>
/// A bot whose play is known exactly: it presses PLAY, then every clock <paramref name="ReactionFrames"/>
/// frames after the one that brought it up (one is the soonest a press can reach it), a share
/// <paramref name="Aim"/> of the clock's radius to the right of its centre. With an
/// <paramref name="Overshoot"/> it carries a mouse pointer there, straight past the spot by that
/// share of the way and back, so every path is 1 + 2 × overshoot of the straight line; without one,
/// it moves no pointer, as a touch screen or a hand-made log. Its run is recorded by the game's own
/// recorder, the presses and pointer fed to the scene as a host feeds them.
/// </summary>
public sealed record ScriptedPlayer(int ReactionFrames, float Aim = 0f, float? Overshoot = null)
{
    /// <summary>The bot a hand-made log stands for: every clock at its centre the frame it appears, no pointer.</summary>
    public static readonly ScriptedPlayer FramePerfect = new(1);

    // The title settles before PLAY is pressed; a lose menu before RESTART.
    private const int SettleFrames = 72;

    private static readonly Vector2 Play = new(0f, -470f);

    /// <summary>The bot's run from a new record, on the board ticket when one is given.</summary>
    public byte[] Record(int seed, int frames, string? ticket = null)
    {
        FreshProcess.Reset();
        var log = new MemoryStream();
        var lostAt = -1;
        void Lost() => lostAt = lostAt < 0 ? 0 : lostAt;
        EventsManager.OnLose += Lost;
        using (var session = new GameSession(new MemoryKeyValueStore(), seed, AdMode.Normal, null, autoplay: null, ticket: ticket))
        {
            session.RecordTo(log);
            var scene = session.Scene;
            var field = scene.FindComponent<AnimationManager>()!.parent;
            var restart = Centre(scene.Find("Restart")!.Transform);
            var due = new List<(ClockWise Clock, int Frame)>();
            var pointer = Play;
            var presses = new List<Vector2>();
            for (var frame = 0; frame < frames; frame++)
            {
                presses.Clear();
                if (frame == SettleFrames)
                {
                    presses.Add(Play);
                }

                if (lostAt >= 0 && ++lostAt > SettleFrames)
                {
                    presses.Add(restart);
                    lostAt = -1;
                }

                for (var i = 0; i < field.ChildCount; i++)
                {
                    if (field.GetChild(i).GameObject.GetComponent<ClockWise>() is { isLosing: false } clock && !due.Exists(d => d.Clock == clock))
                    {
                        due.Add((clock, frame - 1 + ReactionFrames));
                    }
                }

                foreach (var (clock, at) in due)
                {
                    var spot = Centre(clock.Transform) + new Vector2(Aim * clock.GameObject.Graphic!.HalfExtents().X, 0f);
                    if (at == frame + 1 && Overshoot is { } past)
                    {
                        scene.Input.SetPointerInWorld(spot + ((spot - pointer) * past), false, false, false);
                    }
                    else if (at == frame)
                    {
                        presses.Add(spot);
                    }
                }

                foreach (var point in presses)
                {
                    scene.Input.Press(point);
                    if (Overshoot is not null)
                    {
                        scene.Input.SetPointerInWorld(point, true, true, false);
                        pointer = point;
                    }
                }

                due.RemoveAll(d => d.Frame <= frame || !d.Clock.IsAlive);
                session.Step();
            }

            session.Quit();
        }

        EventsManager.OnLose -= Lost;
        FreshProcess.Reset();
        return log.ToArray();
    }

    private static Vector2 Centre(Transform transform) => new(transform.Position.X, transform.Position.Y);
}

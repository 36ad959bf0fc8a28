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
/// The bot a hand-made log stands for: it presses PLAY, then every clock at its centre in the frame
/// after the one that brought it up, the soonest a press can reach it, and moves no pointer. Its run
/// is recorded by the game's own recorder, the presses fed to the scene as a host feeds them.
/// </summary>
internal static class FramePerfectBot
{
    // The title settles before PLAY is pressed; a lose menu before RESTART.
    private const int SettleFrames = 72;

    public static byte[] Record(int seed, int frames)
    {
        FreshProcess.Reset();
        var log = new MemoryStream();
        var lostAt = -1;
        void Lost() => lostAt = lostAt < 0 ? 0 : lostAt;
        EventsManager.OnLose += Lost;
        using (var session = new GameSession(new MemoryKeyValueStore(), seed, AdMode.Normal, null, autoplay: null))
        {
            session.RecordTo(log);
            var scene = session.Scene;
            var field = scene.FindComponent<AnimationManager>()!.parent;
            var restart = scene.Find("Restart")!.Transform;
            var pressed = new HashSet<ClockWise>();
            for (var frame = 0; frame < frames; frame++)
            {
                if (frame == SettleFrames)
                {
                    scene.Input.Press(new Vector2(0f, -470f));
                }

                if (lostAt >= 0 && ++lostAt > SettleFrames)
                {
                    scene.Input.Press(Centre(restart));
                    lostAt = -1;
                }

                for (var i = 0; i < field.ChildCount; i++)
                {
                    if (field.GetChild(i).GameObject.GetComponent<ClockWise>() is { isLosing: false } clock && pressed.Add(clock))
                    {
                        scene.Input.Press(Centre(clock.Transform));
                    }
                }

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

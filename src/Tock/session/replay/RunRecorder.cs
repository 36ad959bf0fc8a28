using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.Scenes;

namespace Tock.Session.Replay;

/// <summary>
/// Keeps a session's run log: before each frame, what entered the scene for it (the advert
/// notifications its handlers saw, the presses in world points, the pointer when it changed, whether
/// something covered the game), then the frame's delta; a digest of the scene every
/// <see cref="RunLogFormat.DigestEvery"/> frames; the end at the quit. Nothing in it allocates per
/// frame once running, and it writes to disk about once a second.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    private static readonly long FlushEvery = Stopwatch.Frequency;

    private readonly RunLogWriter writer;
    private readonly LocalAdService ads;
    private readonly ConcurrentQueue<AdNotice> notices = new();
    private readonly Action<ScoredTap> countTap;
    private Vector2 lastPointer = new(float.NaN);
    private int lastPointerFlags = -1;
    private bool lastCaptured;
    private long lastFlush = Stopwatch.GetTimestamp();
    private bool ended;

    internal RunRecorder(Stream stream, RunHeader header, LocalAdService ads)
    {
        writer = new RunLogWriter(stream, header);
        this.ads = ads;
        ads.NoticeDelivered = notices.Enqueue;
        countTap = _ => Taps++;
        PlayEvents.OnScoredTap += countTap;
    }

    public long Frames { get; private set; }

    /// <summary>
    /// A window's frame time in the whole units the log keeps (a tenth of a millisecond), so that
    /// each frame costs the log a byte or two and a steady frame rate next to nothing.
    /// </summary>
    public static float InWholeUnits(float seconds) => MathF.Round(seconds * RunLogFormat.DeltaUnitsPerSecond) / RunLogFormat.DeltaUnitsPerSecond;

    public int Taps { get; private set; }

    /// <summary>The log as written so far, as its stream holds it; after the end, the whole run.</summary>
    public byte[] Written() => writer.Written();

    /// <summary>True once the log reached its size limit and stopped growing.</summary>
    public bool Full => writer.Full;

    internal void Focus(bool hasFocus) => writer.Flag(RunLogFormat.Focus, hasFocus);

    internal void AppPause(bool isPaused) => writer.Flag(RunLogFormat.AppPause, isPaused);

    internal void TogglePause() => writer.Mark(RunLogFormat.TogglePause);

    internal void LeftUnattended() => writer.Mark(RunLogFormat.LeftUnattended);

    internal void Muted(bool muted) => writer.Flag(RunLogFormat.Muted, muted);

    internal void Fullscreen(bool on) => writer.Flag(RunLogFormat.Fullscreen, on);

    /// <summary>What is about to enter the scene in this frame, and the frame itself.</summary>
    internal void BeforeStep(Scene scene, float delta)
    {
        while (notices.TryDequeue(out var notice))
        {
            writer.Advert(notice);
        }

        var input = scene.Input;
        if (input.Captured != lastCaptured)
        {
            writer.Flag(RunLogFormat.Captured, input.Captured);
            lastCaptured = input.Captured;
        }

        var pointer = scene.PointerInWorld();
        var flags = (input.MouseWentDown ? RunEvent.WentDown : 0) | (input.MouseCameUp ? RunEvent.CameUp : 0) | (input.MouseHeld ? RunEvent.Held : 0);
        if (flags != lastPointerFlags || pointer != lastPointer)
        {
            writer.Pointer(pointer, flags);
            (lastPointer, lastPointerFlags) = (pointer, flags);
        }

        for (var i = 0; i < input.PressCount; i++)
        {
            writer.Press(input.GetPress(i));
        }

        for (var i = 0; i < input.ButtonPressCount; i++)
        {
            writer.PressControl(input.GetButtonPress(i).GameObject.Name);
        }

        writer.Frame(delta);
    }

    internal void AfterStep(Scene scene)
    {
        Frames++;
        if (Frames % RunLogFormat.DigestEvery == 0)
        {
            writer.Digest(SceneDigest.Of(scene));
        }

        var now = Stopwatch.GetTimestamp();
        if (now - lastFlush >= FlushEvery)
        {
            writer.Flush();
            lastFlush = now;
        }
    }

    /// <summary>The quit notification enters the scene: what it saves is part of the run.</summary>
    internal void Quitting() => writer.Mark(RunLogFormat.Quit);

    /// <summary>The end of the run: the record as stored after the quit, the good taps and the final digest.</summary>
    internal void End(Scene scene, string record)
    {
        if (!ended)
        {
            writer.End(new RunEnd(Frames, record, Taps, SceneDigest.Of(scene)));
            ended = true;
        }
    }

    public void Dispose()
    {
        ads.NoticeDelivered = null;
        PlayEvents.OnScoredTap -= countTap;
        writer.Dispose();
    }
}

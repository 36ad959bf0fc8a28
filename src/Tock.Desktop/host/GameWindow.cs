using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using SDL;
using Tock.Core;
using Tock.Desktop.Audio;
using Tock.Desktop.Drawing;
using Tock.Desktop.Overlays;
using Tock.Platform;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Services.Remote;
using Tock.Session;
using Tock.Session.Replay;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// The native window around the scene: its loop. One turn is, in order:
/// <list type="number">
/// <item>Wait for the next frame or for an event, whichever comes first (a press wakes the loop at
/// once; <see cref="FramePacing"/>), then take every queued event.</item>
/// <item>Esc, window changes and F11 and M (<see cref="WindowKeys"/>, <see cref="WindowState"/>):
/// close is quit, focus is focus, minimise and restore are pause and resume; the window and the
/// sound carry out the player's settings.</item>
/// <item>The canvas's place in the window is worked out once; the camera, the presses, the overlays
/// and the drawing all use it.</item>
/// <item>The session steps one host frame with the presses (<see cref="HostedSession.Step"/>).</item>
/// <item>Queued sounds play (<see cref="WindowSound"/>); the frame is drawn and presented, unless
/// nothing on it has changed.</item>
/// </list>
/// While the window is minimised or out of focus the game's time stands still, so no clock fills
/// while the player is away, and a still screen costs next to nothing. While a run watched from the
/// board plays in its own window (<see cref="WatchFromTheBoard"/>), a turn only takes the events.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    // A long stall (a drag of the window, a debugger) must not become one giant step of game time.
    private const float MaxFrameDelta = 0.1f;

    private readonly HostedSession session;
    private readonly Settings settings;
    private readonly Scene scene;
    private readonly DesktopOptions options;
    private readonly ScreenshotScript? script;
    private readonly SDL_Window* window;
    private readonly SDL_Renderer* renderer;
    private readonly Painter painter;
    private readonly SceneRenderer sceneRenderer;
    private readonly ServiceOverlays overlays;
    private readonly WindowEvents events = new();
    private readonly WindowInput input;
    private readonly WindowKeys keys;
    private readonly WindowState state;
    private readonly WindowSound sound;
    private readonly WindowTextInput textInput;
    private readonly PanelBeneathTheBoard panel;
    private readonly FrameStats stats = new();
    private readonly FramePacing pacing;
    private readonly WatchFromTheBoard watch;
    private int frame;
    private long lastStep;
    private long seenTweenMoves;
    private long seenRoutineSteps;

    // How long the last wait was allowed to sleep, in seconds (0 for an event's): a wait the loop chose
    // is game time that passed, not a stall.
    private float plannedSleep;

    // When a component counting time in its update said it changes next (it changed in the step that passed it).
    private double dueAt = double.PositiveInfinity;

    private GameWindow(HostedSession session, Settings settings, FontFace? font, DesktopOptions options, SDL_Window* window, SDL_Renderer* renderer, string? audioProblem)
    {
        this.session = session;
        this.settings = settings;
        this.options = options;
        this.window = window;
        this.renderer = renderer;
        scene = session.Scene;
        script = options.Screenshot;
        painter = new Painter(renderer, font);
        sceneRenderer = new SceneRenderer(painter);
        var remote = session.Scene.GameServices as RemoteGameServices;
        overlays = new ServiceOverlays(
            session.Ads,
            session.GameServices ?? throw new ArgumentException("A window needs the game services.", nameof(session)),
            remote);
        watch = new WatchFromTheBoard(session, remote, window, options.DataFolder);
        input = new WindowInput(overlays);
        keys = new WindowKeys(session, overlays);
        state = new WindowState(session, window, scripted: script is not null);
        sound = new WindowSound(session.HostSettings.Muted, audioProblem);
        textInput = new WindowTextInput(window);
        panel = new PanelBeneathTheBoard(session, overlays);
        var refreshRate = NativeWindow.RefreshRate(window);
        pacing = new FramePacing((long)(Stopwatch.Frequency / refreshRate));
        Log.Info($"Window on {SDL_GetCurrentVideoDriver()}, drawn by SDL's {SDL_GetRendererName(renderer)} renderer at {1.0 / refreshRate * 1000:0.0} ms a frame");
    }

    /// <summary>
    /// Opens the window around the session being built, or says in one line why it cannot and
    /// returns null. SDL and the game each take a while to start and need nothing of each other, so
    /// the window opens while the session is built and the font read elsewhere. It opens where
    /// <paramref name="settings"/> say it last stood, except for a screenshot, which is always taken
    /// of a window at the opening size and leaves the kept place alone.
    /// </summary>
    public static GameWindow? Open<TSession>(Task<TSession> building, DesktopOptions options, Settings settings)
        where TSession : HostedSession
    {
        settings = options.Screenshot is null ? settings : new Settings();
        var font = Task.Run(() => FontFace.Load(FontFace.ShippedPath));
        if (!NativeWindow.Open(settings, out var window, out var renderer))
        {
            font.GetAwaiter().GetResult()?.Dispose();
            return null;
        }

        // SDL starts its subsystems on the main thread only; done while the session is still being
        // built, it costs no frame (the device itself opens on the sound thread).
        var audioProblem = DesktopAudio.StartSubsystem();
        try
        {
            return new GameWindow(building.GetAwaiter().GetResult(), settings, font.GetAwaiter().GetResult(), options, window, renderer, audioProblem);
        }
        catch
        {
            NativeWindow.Close(window, renderer, false);
            throw;
        }
    }

    public void Run()
    {
        // Ctrl+C in the terminal, or the desktop session ending, closes the game as the close button
        // does, saving on the way out.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        scene.Dispatcher.Posted = WakeLoop;
        lastStep = Stopwatch.GetTimestamp();
        while (options.For is not { } limit || scene.Time.Time < limit)
        {
            var wait = watch.Watching ? WatchFromTheBoard.LookMilliseconds : pacing.WaitMilliseconds(Stopwatch.GetTimestamp(), state.Minimized);
            plannedSleep = wait > 0 ? wait / 1000f : 0f;
            events.Collect(window, wait);
            if (events.QuitRequested)
            {
                break;
            }

            if (watch.Watching)
            {
                // The game's time stood still: the first frame back steps none of the replay's.
                watch.StillWatching();
                lastStep = Stopwatch.GetTimestamp();
                continue;
            }

            keys.Escape(events);
            var now = Stopwatch.GetTimestamp();
            var realDelta = (float)((now - lastStep) / (double)Stopwatch.Frequency);
            lastStep = now;
            state.RaiseNotifications();
            keys.Settings(events);
            var chosen = session.HostSettings;
            sound.Follow(chosen.Muted);
            state.CarryOut(chosen);
            if (state.Minimized)
            {
                sound.Sleep();
                continue;
            }

            if (Frame(now, realDelta) || session.QuitChosen)
            {
                break;
            }
        }

        scene.Dispatcher.Posted = null;
        Log.Info("Frames: " + stats.Summary());
        Log.Info("Window closed; saving");
        session.Quit();
        RememberPlace();
    }

    // The windowed place, for the next launch (full screen is kept as the player chose it); a fullscreen window keeps the place it had before.
    private void RememberPlace()
    {
        settings.Window = WindowPlacement.Current(window) ?? settings.Window;
        session.Settings?.Save();
        session.Settings?.Flush();
    }

    public void Dispose()
    {
        watch.Dispose();
        sound.Dispose();
        painter.Dispose();
        NativeWindow.Close(window, renderer, sound.LeftClosing);
    }

    // One host frame: true when the screenshot script is done, or the first frame was the one asked for.
    private bool Frame(long now, float realDelta)
    {
        stats.Begin();
        int pixelWidth, pixelHeight, pointWidth, pointHeight;
        SDL_GetRenderOutputSize(renderer, &pixelWidth, &pixelHeight);
        SDL_GetWindowSize(window, &pointWidth, &pointHeight);
        var view = CanvasView.Fit(pixelWidth, pixelHeight);
        if (scene.MainCamera is { } camera)
        {
            view.ApplyTo(camera);
        }

        // Work from other threads (a board fetched, an advert's notice) runs in this step and may change the look.
        var posted = scene.Dispatcher.PendingCount > 0;
        var playing = script is not null || state.Focused;
        var delta = playing ? FrameDelta(realDelta) : 0f;
        var pixelsPerPoint = pointWidth > 0 ? pixelWidth / (float)pointWidth : 1f;
        input.Prepare(events, view, pixelsPerPoint, script?.ClickAt(frame), playing, delta, session.MainControl, panel.CloseNow());
        session.Step(delta, input);
        watch.StartIfReady();
        stats.Stepped();
        var acted = events.PressCount > 0 || events.EnterPressed || events.SpacePressed || events.EscapePressed || events.ScreenChanged || events.FullscreenToggled || events.MuteToggled || events.Typed.Length > 0 || events.Backspaces > 0 || events.FocusSteps != 0;
        var moving = script is not null || acted || posted || state.Changed || Changed() || overlays.Animates;
        sound.RestOrWake(playing && moving, state.Focused, now);
        sound.Play(scene.Audio, overlays.PressedAControl);
        textInput.Follow(overlays.IsTyping);

        if (!pacing.Draws(now, moving, events.PointerChanged || overlays.ChangedSinceDrawn, Math.Min(SecondsUntilChange(playing), sound.SecondsUntilRest(now))))
        {
            return false;
        }

        sceneRenderer.Draw(scene, view, pixelWidth, pixelHeight);
        overlays.Draw(view, painter);
        painter.FinishFrame();
        stats.End();
        var done = ScreenCapture.TakeIfDue(script, renderer, frame, scene.Time.Time);
        SDL_RenderPresent(renderer);
        if (frame == 0)
        {
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started, {JitInfo.GetCompiledMethodCount()} methods compiled by the JIT");
            sound.Open();
        }

        frame++;
        return done || options.QuitAfterFirstFrame;
    }

    // Whether this frame's step moved a tween's target or ran a routine, or a routine resumes at the
    // next frame. Tweens and routines that only wait (the game's time stands still under the pause
    // menu or a board, or a fade is already where it goes) change nothing and keep nothing drawing.
    private bool Changed()
    {
        var changed = scene.Tweens.Moves != seenTweenMoves || scene.Routines.StepsRun != seenRoutineSteps
            || scene.Routines.NextResumeAt <= scene.Time.Time || dueAt <= scene.Time.Time;
        seenTweenMoves = scene.Tweens.Moves;
        seenRoutineSteps = scene.Routines.StepsRun;
        dueAt = scene.Time.NextDueAt;
        return changed;
    }

    // Real seconds until the still screen changes by itself: the overlays' caret blinks, or, while the
    // game's time runs, a routine's wait ends, an advert's load answers or a run limited by --for reaches its end (the loop
    // sleeps until then, and with nothing due until the next event).
    private double SecondsUntilChange(bool playing)
    {
        if (!playing)
        {
            return double.PositiveInfinity;
        }

        // The adverts' timeline and the session's own move with the frames' deltas, which go at --speed.
        var untilChange = Math.Min(overlays.SecondsUntilChange, Math.Min(session.Ads.SecondsUntilDue, session.SecondsUntilDue) / (options.Speed ?? 1f));
        var rate = scene.Time.DeltaTime > 0f ? scene.Time.TimeScale * (options.Speed ?? 1f) : 0f;
        if (rate <= 0f)
        {
            return untilChange;
        }

        var due = Math.Min(Math.Min(scene.Routines.NextResumeAt, scene.Time.NextDueAt), options.For ?? double.PositiveInfinity);
        return Math.Min(untilChange, (due - scene.Time.Time) / rate);
    }

    private float FrameDelta(float realDelta) => script is not null
        ? GameTime.FrameDelta
        : RunRecorder.InWholeUnits(MathF.Min(realDelta, MaxFrameDelta + plannedSleep) * (options.Speed ?? 1f));

    // From the thread that posted: an event ends the loop's wait.
    private static void WakeLoop()
    {
        var wake = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_USER };
        SDL_PushEvent(&wake);
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL_PushEvent(&quit);
    }
}

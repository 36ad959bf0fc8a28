using System.Diagnostics;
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
using Tock.UI;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// The native window around the scene. One loop turn is, in order:
/// <list type="number">
/// <item>Wait for the next frame or for an event, whichever comes first (a press wakes the loop at
/// once), then take every queued event.</item>
/// <item>Window changes become the application notifications: close is quit, focus is focus,
/// minimise and restore are pause and resume. Esc brings up the pause menu (its Quit closes, as the
/// close button does); a run left for another window or minimised comes back in it. F11 and M change
/// the player's settings in the scene, and the window carries out what they say.</item>
/// <item>The canvas's place in the window is worked out once; the camera, the presses, the overlays
/// and the drawing all use it.</item>
/// <item>The session steps one host frame with the presses (<see cref="GameSession.Step"/>).</item>
/// <item>Queued sounds play; the frame is drawn and presented, unless nothing on it has changed.</item>
/// </list>
/// While the window is minimised or out of focus the game's time stands still, so no clock fills
/// while the player is away, and a still screen costs next to nothing.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    // A long stall (a drag of the window, a debugger) must not become one giant step of game time.
    private const float MaxFrameDelta = 0.1f;

    // How long a still screen keeps the sound device awake; the last click has long finished by then.
    private const double SoundRestSeconds = 2;

    private readonly GameSession session;
    private readonly Settings settings;
    private readonly Scene scene;
    private readonly DesktopOptions options;
    private readonly ScreenshotScript? script;
    private readonly SDL_Window* window;
    private readonly SDL_Renderer* renderer;
    private readonly Painter painter;
    private readonly SceneRenderer sceneRenderer;
    private DesktopAudio? audio;
    private readonly ServiceOverlays overlays;
    private readonly WindowEvents events = new();
    private readonly WindowInput input;
    private readonly FrameStats stats = new();
    private readonly FramePacing pacing;
    private bool focused;
    private bool minimized;
    private bool fullscreen;
    private bool askedFullscreen;
    private bool soundOff;
    private bool typing;
    private bool boardWasOpen;
    private long closePanelUntil;
    private int frame;
    private long lastStep;
    private long lastLive;
    private long seenTweenMoves;
    private long seenRoutineSteps;

    private GameWindow(GameSession session, Settings settings, FontFace? font, DesktopOptions options, SDL_Window* window, SDL_Renderer* renderer)
    {
        this.session = session;
        this.settings = settings;
        this.options = options;
        this.window = window;
        this.renderer = renderer;
        scene = session.Scene;
        (soundOff, askedFullscreen) = session.HostSettings;
        script = options.Screenshot;
        painter = new Painter(renderer, font);
        sceneRenderer = new SceneRenderer(painter);
        overlays = new ServiceOverlays(
            session.Ads,
            session.GameServices ?? throw new ArgumentException("A window needs the game services.", nameof(session)),
            session.Scene.GameServices as RemoteGameServices);
        input = new WindowInput(overlays);
        pacing = new FramePacing((long)(Stopwatch.Frequency / RefreshRate(window)));
        var flags = SDL_GetWindowFlags(window);
        focused = (flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
        minimized = (flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
        Log.Info($"Window on {SDL_GetCurrentVideoDriver()}, drawn by SDL's {SDL_GetRendererName(renderer)} renderer at {1.0 / RefreshRate(window) * 1000:0.0} ms a frame");
    }

    /// <summary>
    /// Opens the window around the session being built, or says in one line why it cannot and
    /// returns null. SDL and the game each take a while to start and need nothing of each other, so
    /// the window opens while the session is built and the font read elsewhere. It opens where
    /// <paramref name="settings"/> say it last stood, except for a screenshot, which is always taken
    /// of a window at the opening size and leaves the kept place alone.
    /// </summary>
    public static GameWindow? Open(Task<GameSession> building, DesktopOptions options, Settings settings)
    {
        settings = options.Screenshot is null ? settings : new Settings();
        var font = Task.Run(() => FontFace.Load(FontFace.ShippedPath));
        if (!OpenNative(settings, out var window, out var renderer))
        {
            font.GetAwaiter().GetResult()?.Dispose();
            return null;
        }

        try
        {
            return new GameWindow(building.GetAwaiter().GetResult(), settings, font.GetAwaiter().GetResult(), options, window, renderer);
        }
        catch
        {
            SDL_DestroyRenderer(renderer);
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw;
        }
    }

    private static bool OpenNative(Settings settings, out SDL_Window* window, out SDL_Renderer* renderer)
    {
        renderer = null;
        SDL_SetAppMetadata("Tock", null, "games.tock.Tock");
        WindowEvents.Configure();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            window = null;
            Log.Error($"Cannot open a window: {SDL_GetError()}");
            return false;
        }

        // Hidden until it stands where it belongs, so it never shows in one place and jumps to another.
        window = SDL_CreateWindow("Tock", StartWidth, StartHeight, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (window is null)
        {
            Log.Error($"Cannot open a window: {SDL_GetError()}");
            SDL_Quit();
            return false;
        }

        X11ButtonTwins.Install(window);
        WindowIcon.Set(window);
        SDL_SetWindowMinimumSize(window, WindowPlacement.MinWidth, WindowPlacement.MinHeight);

        // The renderer comes before the place: an OpenGL renderer makes the native window again
        // (the window was not made for OpenGL), and a window made again forgets where it was put.
        renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer is null)
        {
            Log.Warning($"No accelerated renderer ({SDL_GetError()}); drawing in software.");
            renderer = SDL_CreateRenderer(window, "software");
        }

        if (renderer is null)
        {
            Log.Error($"Cannot draw in the window: {SDL_GetError()}");
            SDL_DestroyWindow(window);
            SDL_Quit();
            return false;
        }

        WindowPlacement.Restore(window, settings.Window);
        if (settings.Fullscreen)
        {
            SDL_SetWindowFullscreen(window, true);
        }

        SDL_ShowWindow(window);
        WindowPlacement.Settle(window, settings.Window);
        SDL_SetRenderVSync(renderer, 1);
        return true;
    }

    public void Run()
    {
        // Ctrl+C in the terminal, or the desktop session ending, closes the game as the close button
        // does, saving on the way out.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        lastStep = Stopwatch.GetTimestamp();
        while (options.For is not { } limit || scene.Time.Time < limit)
        {
            events.Collect(window, pacing.WaitMilliseconds(Stopwatch.GetTimestamp(), minimized, focused));
            if (events.QuitRequested)
            {
                break;
            }

            // Over a full-screen advert Esc does nothing: a pause menu opened beneath it would greet the player after it.
            if (events.EscapePressed && !overlays.TakesEscape && !session.Ads.IsShowingFullScreen)
            {
                session.TogglePause();
            }

            var now = Stopwatch.GetTimestamp();
            var realDelta = (float)((now - lastStep) / (double)Stopwatch.Frequency);
            lastStep = now;
            RaiseWindowNotifications();
            HandleKeys();
            if (minimized)
            {
                audio?.Sleep();
                continue;
            }

            if (Frame(now, realDelta) || session.QuitChosen)
            {
                break;
            }
        }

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
    }

    public void Dispose()
    {
        audio?.Dispose();
        painter.Dispose();
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    // One host frame: true when the screenshot script is done.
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

        var playing = script is not null || focused;
        var delta = playing ? FrameDelta(realDelta) : 0f;
        var pixelsPerPoint = pointWidth > 0 ? pixelWidth / (float)pointWidth : 1f;
        // The services' board opens over the game's own panel, whose slide waits while the board covers
        // the game; once the board closes, the panel is closed as it comes into view: one step back.
        if (boardWasOpen && !overlays.TakesEscape)
        {
            closePanelUntil = now + Stopwatch.Frequency;
        }

        boardWasOpen = overlays.TakesEscape;
        var closePanel = now < closePanelUntil && session.MainControlClosesThePanel;
        if (closePanel)
        {
            closePanelUntil = 0;
        }

        input.Prepare(events, view, pixelsPerPoint, script?.ClickAt(frame), playing, delta, session.MainControl, closePanel);
        session.Step(delta, input);
        stats.Stepped();
        var acted = events.PressCount > 0 || events.EnterPressed || events.SpacePressed || events.EscapePressed || events.ScreenChanged || events.FullscreenToggled || events.MuteToggled || events.Typed.Length > 0 || events.Backspaces > 0;
        var moving = script is not null || acted || Changed() || overlays.Animates;
        RestOrWakeSound(playing && moving, now);
        audio?.PlayQueued(scene.Audio);
        if (overlays.PressedAControl)
        {
            audio?.PlayBeside(scene.Audio, GameSounds.Button);
        }

        UpdateTextInput();

        if (!pacing.Draws(now, moving, events.PointerChanged || overlays.ChangedSinceDrawn, SecondsUntilChange(playing)))
        {
            return false;
        }

        sceneRenderer.Draw(scene, view, pixelWidth, pixelHeight);
        overlays.Draw(view, painter);
        painter.ClearClip();
        painter.Flush();
        stats.End();
        var done = script is not null && script.IsDue(frame, scene.Time.Time);
        if (done)
        {
            ScreenCapture.Save(renderer, script!.Path);
        }

        SDL_RenderPresent(renderer);
        if (frame == 0)
        {
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started");
            OpenAudio();
        }

        frame++;
        return done;
    }

    // Whether this frame's step moved a tween's target or ran a routine, or a routine resumes at the
    // next frame. Tweens and routines that only wait (the game's time stands still under the pause
    // menu or a board, or a fade is already where it goes) change nothing and keep nothing drawing.
    private bool Changed()
    {
        var changed = scene.Tweens.Moves != seenTweenMoves || scene.Routines.StepsRun != seenRoutineSteps
            || scene.Routines.NextResumeAt <= scene.Time.Time;
        seenTweenMoves = scene.Tweens.Moves;
        seenRoutineSteps = scene.Routines.StepsRun;
        return changed;
    }

    // Real seconds until the still screen changes by itself: the overlays' caret blinks, or, while the
    // game's time runs, a routine's wait ends (the loop wakes for it rather than a whole still period late).
    private double SecondsUntilChange(bool playing)
    {
        if (!playing)
        {
            return double.PositiveInfinity;
        }

        var untilChange = overlays.SecondsUntilChange;
        var rate = scene.Time.DeltaTime > 0f ? scene.Time.TimeScale * (options.Speed ?? 1f) : 0f;
        return rate > 0f ? Math.Min(untilChange, (scene.Routines.NextResumeAt - scene.Time.Time) / rate) : untilChange;
    }

    private float FrameDelta(float realDelta) => script is not null
        ? GameTime.FrameDelta
        : RunRecorder.InWholeUnits(MathF.Min(realDelta, MaxFrameDelta) * (options.Speed ?? 1f));

    // F11 and M change the player's settings as the settings panel's switches do, in the scene.
    private void HandleKeys()
    {
        if (events.FullscreenToggled)
        {
            session.SetFullscreen(!session.HostSettings.Fullscreen);
        }

        // While a name is being typed, M is a letter.
        if (events.MuteToggled && !overlays.IsTyping)
        {
            session.ToggleSound();
        }

        ApplySettings();
    }

    // The window carries out the sound and screen the player chose, wherever they chose them: the
    // scene stops queueing plays itself, and the device's gain silences what is already sounding.
    private void ApplySettings()
    {
        var chosen = session.HostSettings;
        if (chosen.Muted != soundOff)
        {
            soundOff = chosen.Muted;
            audio?.Muted = soundOff;
            Log.Info(soundOff ? "Sound muted" : "Sound on");
        }

        if (chosen.Fullscreen != askedFullscreen)
        {
            askedFullscreen = chosen.Fullscreen;
            if (!SDL_SetWindowFullscreen(window, askedFullscreen))
            {
                Log.Warning($"The window cannot {(askedFullscreen ? "go full screen" : "leave full screen")}: {SDL_GetError()}");
            }
        }
    }

    // The sound device opens once the first frame is up: nothing on the opening screen clicks, and
    // finding a device (or that there is none) can take longer than everything else at start-up.
    private void OpenAudio()
    {
        audio = DesktopAudio.Open();
        audio.Register(GameSounds.Click, ClickSynth.Make(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Loss, CueSynth.Loss(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Trap, CueSynth.Trap(), ClickSynth.SampleRate);
        audio.Register(GameSounds.StageClear, CueSynth.StageClear(), ClickSynth.SampleRate);
        audio.Register(GameSounds.Button, CueSynth.Tick(), ClickSynth.SampleRate);
        audio.Muted = soundOff;
        Log.Info(audio.Describe());
    }

    // Only a moving screen can click: the sound device sleeps while the game is away or the screen
    // has stood still a while, and wakes the frame anything moves again (a press on a still screen
    // starts a run well before its first clock can be tapped).
    private void RestOrWakeSound(bool live, long now)
    {
        if (live)
        {
            lastLive = now;
            audio?.Wake();
        }
        else if (!focused || Seconds(now - lastLive) > SoundRestSeconds)
        {
            audio?.Sleep();
        }
    }

    // The system's text input (and its on-screen keyboard, where there is one) only while a name is typed.
    private void UpdateTextInput()
    {
        if (overlays.IsTyping == typing)
        {
            return;
        }

        typing = overlays.IsTyping;
        if (typing)
        {
            SDL_StartTextInput(window);
        }
        else
        {
            SDL_StopTextInput(window);
        }
    }

    private void RaiseWindowNotifications()
    {
        var flags = SDL_GetWindowFlags(window);
        var nowFocused = (flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
        var left = false;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            left = !focused;
            session.RaiseFocus(focused);
        }

        var nowMinimized = (flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            left |= minimized;
            session.RaisePause(minimized);
        }

        // A screenshot script plays on its own, with or without focus.
        if (left && script is null)
        {
            session.LeftUnattended();
        }

        var nowFullscreen = (flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        if (nowFullscreen != fullscreen)
        {
            fullscreen = nowFullscreen;

            // Not what was asked for: the window went in or out by itself, and the settings follow it.
            if (fullscreen != askedFullscreen)
            {
                askedFullscreen = fullscreen;
                session.SetFullscreen(fullscreen);
            }
        }
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL_PushEvent(&quit);
    }

    private static double RefreshRate(SDL_Window* window)
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
        return mode is not null && mode->refresh_rate >= 20f ? mode->refresh_rate : 60.0;
    }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tock.Desktop.Overlays;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.UI;

namespace Tock.Desktop;

/// <summary>
/// The native window around the scene: steps it once per displayed frame, feeds it the mouse, draws
/// it, and turns window events into the application notifications (close is quit, focus is focus,
/// minimize and restore are pause and resume). While the window is minimized or out of focus the
/// game's time stands still, so no clock fills while the player is away.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    // A long stall (a drag of the window, a debugger) must not become one giant step of game time.
    private const float MaxFrameDelta = 0.1f;

    // Away from the window there is nothing to animate, so there is no reason to draw often.
    private const double UnfocusedFrameSeconds = 1.0 / 15.0;

    // A still screen (the title once its clock is full, the settled lose menu) is redrawn this often
    // only, so it costs next to nothing; anything that moves brings back every frame.
    private const double StillRedrawSeconds = 0.5;
    private const double StillFrameSeconds = 1.0 / 60.0;

    private readonly GameSession session;
    private readonly Scene scene;
    private readonly DesktopOptions options;
    private readonly ScreenshotScript? script;
    private readonly FocusChurn focusChurn;
    private readonly FontSet fonts;
    private readonly DesktopAudio audio;
    private readonly SceneRenderer renderer;
    private readonly ServiceOverlays overlays;
    private readonly FrameStats stats = new();
    private bool focused;
    private bool minimized;
    private bool muted;
    private bool keysActed;
    private int frame;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private TimeSpan lastLoop;
    private TimeSpan lastDraw;
    private float realDelta;

    public GameWindow(GameSession session, DesktopOptions options)
    {
        this.session = session;
        this.options = options;
        scene = session.Scene;
        script = options.Screenshot;
        focusChurn = new FocusChurn(options.SaveEvery);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint
            | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(StartWidth, StartHeight, "Tock");
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(60);
        fonts = FontSet.Load();
        audio = DesktopAudio.Open();
        audio.Register(GameSounds.Click, ClickSynth.Make(), ClickSynth.SampleRate);
        renderer = new SceneRenderer(fonts);
        overlays = new ServiceOverlays(session.Ads, session.GameServices!, fonts);
        focused = Raylib.IsWindowFocused();
        minimized = Raylib.IsWindowMinimized();
    }

    public void Run()
    {
        while (!Raylib.WindowShouldClose() && (options.For is not { } limit || scene.Time.Time < limit))
        {
            var now = wall.Elapsed;
            realDelta = (float)(now - lastLoop).TotalSeconds;
            lastLoop = now;
            RaiseWindowNotifications();
            HandleKeys();
            if (minimized)
            {
                // Nothing to draw and no game time passes; just keep the window's events flowing.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.1);
                continue;
            }

            var playing = script is not null || focused;
            stats.Begin();

            // The services' own screens go first: while one covers the game, the game gets no input
            // and its time stands still.
            overlays.Update(playing ? FrameDelta() : 0f);
            session.WatchAdvertsForTheAutoplayer();
            var gameGetsInput = playing && !overlays.CapturesInput;
            scene.Input.Captured = overlays.CapturesInput;
            if (gameGetsInput)
            {
                FeedInput();
            }

            scene.Step(gameGetsInput ? FrameDelta() : 0f);
            focusChurn.Tick(scene);
            stats.Stepped();
            audio.PlayQueued(scene.Audio);
            if (IsStill(now))
            {
                Raylib.PollInputEvents();
                Raylib.WaitTime(StillFrameSeconds);
                continue;
            }

            lastDraw = now;
            Raylib.BeginDrawing();
            renderer.Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            overlays.Draw(Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            stats.End();
            var done = script is not null && script.IsDue(frame, scene.Time.Time) && Capture(script.Path);
            Raylib.EndDrawing();
            if (frame == 0)
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started");
            }

            frame++;
            if (done)
            {
                break;
            }

            if (!playing)
            {
                Raylib.WaitTime(UnfocusedFrameSeconds);
            }
        }

        Log.Info("Frames: " + stats.Summary());
        Log.Info("Window closed; saving");
        scene.RaiseQuit();
    }

    public void Dispose()
    {
        audio.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    private float FrameDelta() => script is not null
        ? ScreenshotScript.FrameDelta
        : MathF.Min(realDelta, MaxFrameDelta) * (options.Speed ?? 1f);

    // Nothing moves, nothing was touched, and the last drawing is fresh enough: skip this drawing.
    private bool IsStill(TimeSpan now)
    {
        var acted = keysActed;
        keysActed = false;
        return script is null
            && !acted
            && (now - lastDraw).TotalSeconds < StillRedrawSeconds
            && scene.Tweens.ActiveCount == 0
            && scene.Routines.ActiveCount == 0
            && !overlays.CapturesInput
            && session.Ads.FullScreen is null
            && !Raylib.IsWindowResized()
            && Raylib.GetMouseDelta() == Vector2.Zero
            && !Raylib.IsMouseButtonDown(MouseButton.Left)
            && !Raylib.IsMouseButtonReleased(MouseButton.Left);
    }

    private void FeedInput()
    {
        if (script?.ClickAt(frame) is { } canvasPoint && scene.MainCamera is { } camera)
        {
            var screen = camera.WorldToScreen(new Vector3(canvasPoint, 0f));
            scene.Input.Press(new Vector2(screen.X, screen.Y));
            return;
        }

        FrameInput.Feed(scene);
    }

    private void HandleKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            keysActed = true;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            keysActed = true;
            muted = !muted;
            Raylib.SetMasterVolume(muted ? 0f : 1f);
            Log.Info(muted ? "Sound muted" : "Sound on");
        }
    }

    // Reads the frame just drawn, before it is swapped away.
    private static bool Capture(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Raylib.ExportImage(image, path))
            {
                Log.Info($"Screenshot written to {path}");
            }
            else
            {
                Log.Error($"Could not write the screenshot to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return true;
    }

    private void RaiseWindowNotifications()
    {
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            scene.RaiseFocus(focused);
        }

        var nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            scene.RaisePause(minimized);
        }
    }
}

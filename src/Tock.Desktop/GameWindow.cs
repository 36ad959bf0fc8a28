using Raylib_cs;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.UI;

namespace Tock.Desktop;

/// <summary>
/// The native window around the scene: steps it once per displayed frame, feeds it the mouse, draws
/// it, and turns window events into the application notifications (close is quit, focus is focus,
/// minimize and restore are pause and resume).
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    // A long stall (a drag of the window, a debugger) must not become one giant step of game time.
    private const float MaxFrameDelta = 0.1f;

    private readonly Scene scene;
    private readonly FontSet fonts;
    private readonly DesktopAudio audio;
    private readonly SceneRenderer renderer;
    private bool focused;
    private bool minimized;

    public GameWindow(Scene scene)
    {
        this.scene = scene;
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
        focused = Raylib.IsWindowFocused();
        minimized = Raylib.IsWindowMinimized();
    }

    public void Run()
    {
        while (!Raylib.WindowShouldClose())
        {
            RaiseWindowNotifications();
            if (minimized)
            {
                // Nothing to draw and no game time passes; just keep the window's events flowing.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.1);
                continue;
            }

            FrameInput.Feed(scene);
            scene.Step(MathF.Min(Raylib.GetFrameTime(), MaxFrameDelta));
            audio.PlayQueued(scene.Audio);
            Raylib.BeginDrawing();
            renderer.Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
        }

        Log.Info("Window closed; saving");
        scene.RaiseQuit();
    }

    public void Dispose()
    {
        audio.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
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

using SDL;
using Tock.Core;
using Tock.Platform.Logging;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>SDL's window and renderer: opened where the player left the window, closed with SDL itself.</summary>
internal static unsafe class NativeWindow
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    /// <summary>Opens the window and its renderer, or says in one line why it cannot and returns false.</summary>
    public static bool Open(Settings settings, out SDL_Window* window, out SDL_Renderer* renderer)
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

    /// <summary>With <paramref name="audioStillClosing"/>, SDL_Quit (which would join the sound device's thread) is left to the process's exit.</summary>
    public static void Close(SDL_Window* window, SDL_Renderer* renderer, bool audioStillClosing)
    {
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        if (audioStillClosing)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        }
        else
        {
            SDL_Quit();
        }
    }

    public static double RefreshRate(SDL_Window* window)
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
        return mode is not null && mode->refresh_rate >= 20f ? mode->refresh_rate : 60.0;
    }
}

using SDL;
using Tock.Core;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// The window's place between launches: where it stood when the game closed, put back on the next
/// launch, moved and shrunk as needed to lie on a screen that is there now (a monitor may be gone).
/// </summary>
internal static unsafe class WindowPlacement
{
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>Puts the window at <paramref name="place"/>, kept on the screen nearest to it.</summary>
    public static void Restore(SDL_Window* window, WindowPlace place)
    {
        var wanted = new SDL_Rect { x = place.X, y = place.Y, w = place.Width, h = place.Height };
        var display = SDL_GetDisplayForRect(&wanted);
        SDL_Rect usable;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable))
        {
            return;
        }

        var kept = KeepOn(place, new WindowPlace(usable.x, usable.y, usable.w, usable.h));
        SDL_SetWindowSize(window, kept.Width, kept.Height);
        SDL_SetWindowPosition(window, kept.X, kept.Y);
    }

    /// <summary>Where the window stands now; null while it is fullscreen or minimised, which are no place to come back to.</summary>
    public static WindowPlace? Current(SDL_Window* window)
    {
        var flags = SDL_GetWindowFlags(window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) != 0)
        {
            return null;
        }

        int x, y, width, height;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &width, &height);
        return new WindowPlace(x, y, width, height);
    }

    /// <summary>The place shrunk to fit <paramref name="screen"/> (never below the window's least size) and moved inside it.</summary>
    public static WindowPlace KeepOn(WindowPlace place, WindowPlace screen)
    {
        var width = Math.Max(MinWidth, Math.Min(place.Width, screen.Width));
        var height = Math.Max(MinHeight, Math.Min(place.Height, screen.Height));
        var x = Math.Clamp(place.X, screen.X, Math.Max(screen.X, screen.X + screen.Width - width));
        var y = Math.Clamp(place.Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - height));
        return new WindowPlace(x, y, width, height);
    }
}

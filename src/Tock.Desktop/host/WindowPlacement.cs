using SDL;
using Tock.Core;
using Tock.Platform.Logging;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// The window's place between launches: where it stood when the game closed, put back on the next
/// launch, moved and shrunk as needed to lie, frame and all, on a screen that is there now (a
/// monitor may be gone). SDL's window position is the drawing area's, not the frame's (on X11 SDL
/// moves the frame by the borders it reads from _NET_FRAME_EXTENTS): a place is kept and restored
/// in that one kind of coordinate, with the frame beside it, so a relaunch never moves the window
/// by the frame's width.
/// </summary>
internal static unsafe class WindowPlacement
{
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    private static readonly WindowFrame NoFrame = new(0, 0, 0, 0);

    /// <summary>
    /// Sizes and places the window, still hidden, at <paramref name="place"/> kept on the screen nearest
    /// to it, with the frame it had then; with no place, only fits the opening size to the screen and
    /// leaves the position to the window manager. Before the window is shown, so it never jumps.
    /// </summary>
    public static void Restore(SDL_Window* window, WindowPlace? place)
    {
        if (place is null)
        {
            int width, height;
            SDL_GetWindowSize(window, &width, &height);
            if (UsableScreen(SDL_GetPrimaryDisplay()) is { } screen)
            {
                var fitted = KeepOn(new WindowPlace(screen.X, screen.Y, width, height), screen);
                SDL_SetWindowSize(window, fitted.Width, fitted.Height);
            }

            return;
        }

        if (UsableScreen(DisplayUnder(place)) is { } usable)
        {
            MoveTo(window, KeepOn(place, usable));
        }
    }

    /// <summary>
    /// Once the window is shown and its frame known: puts it back on the screen if the frame differs
    /// from the one kept (a first launch, an old settings file, a new theme) and now reaches off it,
    /// or if the window manager placed it elsewhere than asked. A window in place is not touched.
    /// </summary>
    public static void Settle(SDL_Window* window, WindowPlace? asked)
    {
        if (Current(window) is not { } shown || UsableScreen(DisplayUnder(shown)) is not { } usable)
        {
            return;
        }

        var wanted = asked is null ? shown : asked with { Frame = shown.Frame };
        var kept = KeepOn(wanted, usable);
        if (kept != shown)
        {
            Log.Info($"The window opened at {Describe(shown)}; moved to {Describe(kept)}, on the screen with its frame");
            MoveTo(window, kept);
        }
    }

    /// <summary>Where the window stands now, with its frame; null while it is fullscreen or minimised, which are no place to come back to.</summary>
    public static WindowPlace? Current(SDL_Window* window)
    {
        var flags = SDL_GetWindowFlags(window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED)) != 0)
        {
            return null;
        }

        int x, y, width, height, top, left, bottom, right;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &width, &height);
        var frame = SDL_GetWindowBordersSize(window, &top, &left, &bottom, &right) ? new WindowFrame(left, top, right, bottom) : null;
        return new WindowPlace(x, y, width, height) { Frame = frame };
    }

    /// <summary>
    /// The place shrunk to fit <paramref name="screen"/> with its frame (never below the window's least
    /// size) and moved so the frame lies inside it; one that cannot fit keeps its title bar on the top edge.
    /// </summary>
    public static WindowPlace KeepOn(WindowPlace place, WindowPlace screen)
    {
        var frame = place.Frame ?? NoFrame;
        var width = Math.Max(MinWidth, Math.Min(place.Width, screen.Width - frame.Left - frame.Right));
        var height = Math.Max(MinHeight, Math.Min(place.Height, screen.Height - frame.Top - frame.Bottom));
        var outerWidth = width + frame.Left + frame.Right;
        var outerHeight = height + frame.Top + frame.Bottom;
        var left = Math.Clamp(place.X - frame.Left, screen.X, Math.Max(screen.X, screen.X + screen.Width - outerWidth));
        var top = Math.Clamp(place.Y - frame.Top, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - outerHeight));
        return place with { X = left + frame.Left, Y = top + frame.Top, Width = width, Height = height };
    }

    private static void MoveTo(SDL_Window* window, WindowPlace place)
    {
        SDL_SetWindowSize(window, place.Width, place.Height);
        SDL_SetWindowPosition(window, place.X, place.Y);
    }

    // The display the place's frame lies most on, or the nearest one.
    private static SDL_DisplayID DisplayUnder(WindowPlace place)
    {
        var frame = place.Frame ?? NoFrame;
        var outer = new SDL_Rect
        {
            x = place.X - frame.Left,
            y = place.Y - frame.Top,
            w = place.Width + frame.Left + frame.Right,
            h = place.Height + frame.Top + frame.Bottom,
        };
        return SDL_GetDisplayForRect(&outer);
    }

    // The display's area without panels and docks; null when the desktop cannot tell.
    private static WindowPlace? UsableScreen(SDL_DisplayID display)
    {
        SDL_Rect usable;
        return display != 0 && SDL_GetDisplayUsableBounds(display, &usable) ? new WindowPlace(usable.x, usable.y, usable.w, usable.h) : null;
    }

    private static string Describe(WindowPlace place) => $"{place.X},{place.Y} ({place.Width} by {place.Height})";
}

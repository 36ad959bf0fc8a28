using SDL;
using Tock.Platform.Logging;
using Tock.Session;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// Focus, minimise and full screen. Focus is the focus notification, minimise and restore are
/// pause and resume, and a run left for another window or minimised waits in the pause menu. Full
/// screen is the player's setting: the window carries it out, and follows the window when it goes
/// in or out of full screen by itself. A screenshot script plays on its own, with or without focus.
/// </summary>
internal sealed unsafe class WindowState
{
    private readonly HostedSession session;
    private readonly SDL_Window* window;
    private readonly bool scripted;
    private bool fullscreen;
    private bool askedFullscreen;

    public WindowState(HostedSession session, SDL_Window* window, bool scripted)
    {
        this.session = session;
        this.window = window;
        this.scripted = scripted;
        askedFullscreen = session.HostSettings.Fullscreen;
        var flags = SDL_GetWindowFlags(window);
        Focused = (flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
        Minimized = (flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
    }

    public bool Focused { get; private set; }

    public bool Minimized { get; private set; }

    /// <summary>
    /// The last <see cref="RaiseNotifications"/> saw the focus, the minimised state or full screen
    /// change: what the screen shows follows (the pause menu comes up with the game's time stood still).
    /// </summary>
    public bool Changed { get; private set; }

    /// <summary>Turns this turn's window changes into the session's notifications.</summary>
    public void RaiseNotifications()
    {
        var flags = SDL_GetWindowFlags(window);
        var wasFullscreen = fullscreen;
        var wasFocused = Focused;
        var wasMinimized = Minimized;
        var nowFocused = (flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;
        var left = false;
        if (nowFocused != Focused)
        {
            Focused = nowFocused;
            left = !Focused;
            session.RaiseFocus(Focused);
        }

        var nowMinimized = (flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
        if (nowMinimized != Minimized)
        {
            Minimized = nowMinimized;
            left |= Minimized;
            session.RaisePause(Minimized);
        }

        if (left && !scripted)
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

        Changed = Focused != wasFocused || Minimized != wasMinimized || fullscreen != wasFullscreen;
    }

    /// <summary>Goes in or out of full screen when the player's setting changed, wherever they changed it.</summary>
    public void CarryOut(HostSettings chosen)
    {
        if (chosen.Fullscreen == askedFullscreen)
        {
            return;
        }

        askedFullscreen = chosen.Fullscreen;
        if (!SDL_SetWindowFullscreen(window, askedFullscreen))
        {
            Log.Warning($"The window cannot {(askedFullscreen ? "go full screen" : "leave full screen")}: {SDL_GetError()}");
        }
    }
}

using SDL;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>The system's text input (and its on-screen keyboard, where there is one) only while a name is typed.</summary>
internal sealed unsafe class WindowTextInput(SDL_Window* window)
{
    private bool typing;

    public void Follow(bool nowTyping)
    {
        if (nowTyping == typing)
        {
            return;
        }

        typing = nowTyping;
        if (typing)
        {
            SDL_StartTextInput(window);
        }
        else
        {
            SDL_StopTextInput(window);
        }
    }
}

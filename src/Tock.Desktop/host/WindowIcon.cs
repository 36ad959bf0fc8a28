using SDL;
using Tock.Platform.Logging;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>The game's icon on its window, read by SDL's own PNG loader from the copy built into the program.</summary>
internal static unsafe class WindowIcon
{
    public const string ResourceName = "Tock.Desktop.icon.png";

    /// <summary>Sets the icon, or logs one line saying why the window keeps the system's default.</summary>
    public static void Set(SDL_Window* window)
    {
        var png = Read();
        if (png is null)
        {
            Log.Warning($"The window's icon {ResourceName} is not in this build; the window shows the system's default icon.");
            return;
        }

        SDL_Surface* surface;
        fixed (byte* bytes = png)
        {
            surface = SDL_LoadPNG_IO(SDL_IOFromConstMem((IntPtr)bytes, (nuint)png.Length), closeio: true);
        }

        if (surface is null)
        {
            Log.Warning($"The window's icon could not be read ({SDL_GetError()}); the window shows the system's default icon.");
            return;
        }

        if (!SDL_SetWindowIcon(window, surface))
        {
            Log.Warning($"The window's icon could not be set: {SDL_GetError()}");
        }

        SDL_DestroySurface(surface);
    }

    private static byte[]? Read()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}

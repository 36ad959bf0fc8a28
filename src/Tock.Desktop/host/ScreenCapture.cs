/*
 * Reads the renderer's pixels back into an SDL surface and saves it as a PNG. Failures to read or
 * write are logged, not returned, so TakeIfDue answers true even when no picture was written.
 */
using SDL;
using Tock.Platform.Logging;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>Writes what the renderer has drawn this frame, before it is presented, as a PNG.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Writes the screenshot once the script is due; true then, and the window closes.</summary>
    public static bool TakeIfDue(ScreenshotScript? script, SDL_Renderer* renderer, int frame, double gameTime)
    {
        // With two clicks, pressed in frames 3 and 4, the script is due from frame 5, once
        // AfterSeconds of game time has also passed.
        if (script is null || !script.IsDue(frame, gameTime))
        {
            return false;
        }

        Save(renderer, script.Path);
        return true;
    }

    public static void Save(SDL_Renderer* renderer, string path)
    {
        var surface = SDL_RenderReadPixels(renderer, null);
        if (surface is null)
        {
            Log.Error($"Could not read the window's pixels for {path}: {SDL_GetError()}");
            return;
        }

        try
        {
            // A bare file name gives an empty folder, which CreateDirectory would reject with an
            // ArgumentException not caught below.
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (SDL_SavePNG(surface, path))
            {
                Log.Info($"Screenshot written to {path}");
            }
            else
            {
                Log.Error($"Could not write the screenshot to {path}: {SDL_GetError()}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot to {path}: {e.Message}");
        }
        finally
        {
            // The caller owns the surface SDL_RenderReadPixels returns, so it is freed on every
            // path.
            SDL_DestroySurface(surface);
        }
    }
}

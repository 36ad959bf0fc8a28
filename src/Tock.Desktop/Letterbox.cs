using Tock.Platform.UI;

namespace Tock.Desktop;

/// <summary>Fits the portrait canvas into any window, centred, keeping its shape.</summary>
internal static class Letterbox
{
    public static (float X, float Y, float Width, float Height) Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / Camera.CanvasWidth, windowHeight / Camera.CanvasHeight);
        var width = Camera.CanvasWidth * scale;
        var height = Camera.CanvasHeight * scale;
        return ((windowWidth - width) * 0.5f, (windowHeight - height) * 0.5f, width, height);
    }
}

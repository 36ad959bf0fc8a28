using System.Numerics;
using Raylib_cs;
using Camera = Tock.Platform.UI.Camera;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The canvas (origin at the centre, y up, in canvas units) to and from window pixels (y down),
/// for the letterboxed viewport the scene is drawn in, so overlays line up with the scene.
/// </summary>
internal readonly struct CanvasSpace((float X, float Y, float Width, float Height) viewport)
{
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => viewport.Width / Camera.CanvasWidth;

    public Vector2 ToScreen(float x, float y) => new(
        viewport.X + (viewport.Width * 0.5f) + (x * Scale),
        viewport.Y + (viewport.Height * 0.5f) - (y * Scale));

    public Rectangle ToScreen(CanvasRect rect)
    {
        var topLeft = ToScreen(rect.Left, rect.Top);
        return new Rectangle(topLeft.X, topLeft.Y, rect.Width * Scale, rect.Height * Scale);
    }

    public Vector2 ToCanvas(Vector2 screen) => new(
        (screen.X - viewport.X - (viewport.Width * 0.5f)) / Scale,
        -(screen.Y - viewport.Y - (viewport.Height * 0.5f)) / Scale);
}

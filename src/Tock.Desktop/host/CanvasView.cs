using System.Numerics;
using Tock.Desktop.Overlays;
using Tock.Platform.UI;

namespace Tock.Desktop.Host;

/// <summary>
/// Where the portrait canvas sits in the window this frame: fitted whole, centred, in drawable pixels
/// (y down). The window works it out once at the top of a frame, before input, and everything that
/// maps between pixels and canvas units (the scene's camera, the presses, the overlays, the drawing)
/// uses that one value.
/// </summary>
internal readonly record struct CanvasView(float X, float Y, float Width, float Height)
{
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => Width / Canvas.Width;

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public static CanvasView Fit(float pixelWidth, float pixelHeight)
    {
        var scale = MathF.Max(0f, MathF.Min(pixelWidth / Canvas.Width, pixelHeight / Canvas.Height));
        var width = Canvas.Width * scale;
        var height = Canvas.Height * scale;
        return new CanvasView((pixelWidth - width) * 0.5f, (pixelHeight - height) * 0.5f, width, height);
    }

    public Vector2 ToPixels(float x, float y) => new(X + (Width * 0.5f) + (x * Scale), Y + (Height * 0.5f) - (y * Scale));

    public Vector2 ToPixels(Vector2 canvas) => ToPixels(canvas.X, canvas.Y);

    public Vector2 ToCanvas(Vector2 pixels) => Scale <= 0f
        ? Vector2.Zero
        : new((pixels.X - X - (Width * 0.5f)) / Scale, -(pixels.Y - Y - (Height * 0.5f)) / Scale);

    /// <summary>A canvas rectangle's left, top, width and height in pixels.</summary>
    public (float X, float Y, float Width, float Height) ToPixels(CanvasRect rect)
    {
        var topLeft = ToPixels(rect.Left, rect.Top);
        return (topLeft.X, topLeft.Y, rect.Width * Scale, rect.Height * Scale);
    }

    /// <summary>Tells the scene's camera where the canvas is, so the game's own pointer queries agree with this view.</summary>
    public void ApplyTo(Camera camera) => camera.SetViewport(X, Y, Width, Height);
}

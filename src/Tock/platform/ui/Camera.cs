using System.Numerics;
using Tock.Platform.Scenes;

namespace Tock.Platform.UI;

/// <summary>
/// Looks at the <see cref="Canvas"/>. The host tells it where the canvas sits in the window
/// (pixels, y down), so the game never needs the window's size.
/// </summary>
public sealed class Camera : Component
{
    public Color BackgroundColor { get; set; } = Color.Black;

    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Left, top, width and height of the canvas in screen pixels.</summary>
    public (float X, float Y, float Width, float Height) Viewport { get; private set; } = (0f, 0f, Canvas.Width, Canvas.Height);

    /// <summary>Pixels per canvas unit.</summary>
    public float PixelsPerUnit => Viewport.Width / Canvas.Width;

    public void SetViewport(float x, float y, float width, float height)
    {
        if (width <= 0f || height <= 0f)
        {
            return;
        }

        Viewport = (x, y, width, height);
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var scale = PixelsPerUnit;
        var (x, y, w, h) = Viewport;
        return new Vector3((screen.X - x - (w * 0.5f)) / scale, -(screen.Y - y - (h * 0.5f)) / scale, screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var scale = PixelsPerUnit;
        var (x, y, w, h) = Viewport;
        return new Vector3(x + (w * 0.5f) + (world.X * scale), y + (h * 0.5f) - (world.Y * scale), world.Z);
    }

    protected internal override void Awake() => Scene.MainCamera ??= this;
}

/*
 * Paints one frame of the scene through Raylib, in window pixels. Draw fits the canvas to the
 * window, hands that viewport to the camera and its scale to the fonts, then DrawTree walks down
 * from each root and sends images and labels to their own drawing methods. These turn world
 * positions and canvas sizes into pixels through the camera, so the viewport has to be set before
 * the walk. The fill fraction settled in DrawImage drives the circle's sector, the clock hand and
 * the box's width alike.
 */
using System.Numerics;
using Raylib_cs;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Camera = Tock.Platform.UI.Camera;
using Color = Tock.Platform.UI.Color;
using Image = Tock.Platform.UI.Image;
using Transform = Tock.Platform.Scenes.Transform;
using RayColor = Raylib_cs.Color;

namespace Tock.Desktop;

/// <summary>
/// Draws the scene into the letterboxed canvas: parents before children, later siblings on top.
/// Reads the scene only; allocates nothing per frame.
/// </summary>
internal sealed class SceneRenderer(FontSet fonts)
{
    private static readonly RayColor Bars = new(0, 0, 0, 255);

    public void Draw(Scene scene, int windowWidth, int windowHeight)
    {
        var camera = scene.MainCamera;
        var viewport = Letterbox.Fit(windowWidth, windowHeight);
        camera?.SetViewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        fonts.Fit(viewport.Width / Camera.CanvasWidth);
        Raylib.ClearBackground(Bars);
        // Painted even without a camera, so a scene that has none still shows a black canvas.
        Raylib.DrawRectangleRec(new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height), ToRay(camera?.BackgroundColor ?? Color.Black));
        if (camera is null)
        {
            return;
        }

        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)MathF.Ceiling(viewport.Width), (int)MathF.Ceiling(viewport.Height));
        for (var i = 0; i < scene.RootCount; i++)
        {
            DrawTree(scene.GetRoot(i), camera);
        }

        Raylib.EndScissorMode();
    }

    private void DrawTree(Transform transform, Camera camera)
    {
        var obj = transform.GameObject;
        // Returning before the child loop hides the whole subtree, whatever the children's own
        // ActiveSelf says.
        if (!obj.ActiveSelf)
        {
            return;
        }

        switch (obj.Graphic)
        {
            case Image image:
                DrawImage(image, camera);
                break;
            case Label label:
                DrawLabel(label, camera);
                break;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            DrawTree(transform.GetChild(i), camera);
        }
    }

    private static void DrawImage(Image image, Camera camera)
    {
        if (image.Alpha <= 0f)
        {
            return;
        }

        var centre = camera.WorldToScreen(image.Transform.Position);
        var half = image.HalfExtents() * camera.PixelsPerUnit;
        var at = new Vector2(centre.X, centre.Y);
        var color = ToRay(image.Color);
        // With no fill method the FillAmount is ignored and the shape is drawn whole.
        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        // The track goes down first and at full extent, so the filled part covers it. Its alpha is
        // multiplied by the image's: 0.5 under an image at 0.5 gives 0.25, and both fade together.
        if (image.TrackColor is { } track)
        {
            var trackColor = ToRay(track.WithAlpha(track.A * image.Alpha));
            DrawShape(image, at, half, 1f, trackColor, camera.PixelsPerUnit);
        }

        DrawShape(image, at, half, fill, color, camera.PixelsPerUnit);
        // The hand takes its angle from the same SweepEnd as the sector, so it lies on the moving
        // edge; at fill 0 no sector is drawn but the hand still points to twelve.
        if (image.ShowHand && image.Shape == ImageShape.Circle && image.FillMethod == FillMethod.Radial)
        {
            DrawHand(at, MathF.Min(half.X, half.Y), SweepEnd(image, fill), ToRay(image.HandColor.WithAlpha(image.HandColor.A * image.Alpha)));
        }
    }

    private static void DrawShape(Image image, Vector2 at, Vector2 half, float fill, RayColor color, float pixelsPerUnit)
    {
        switch (image.Shape)
        {
            case ImageShape.Circle:
                DrawCircle(at, MathF.Min(half.X, half.Y), fill, image, color);
                break;
            default:
                DrawBox(at, half, fill, image.FillMethod, color, image.Shape == ImageShape.RoundedRectangle, pixelsPerUnit);
                break;
        }
    }

    private static void DrawCircle(Vector2 centre, float radius, float fill, Image image, RayColor color)
    {
        if (fill >= 1f || image.FillMethod != FillMethod.Radial)
        {
            Raylib.DrawCircleV(centre, radius, color);
        }
        else if (fill > 0f)
        {
            var start = -90f;
            var end = SweepEnd(image, fill);
            // A counter-clockwise sweep ends below its start, so the angles are put in order: a
            // quarter gives -180 to -90. Segments follow the fill, 24 for a quarter, with a floor
            // of 8 for thin slivers.
            Raylib.DrawCircleSector(centre, radius, MathF.Min(start, end), MathF.Max(start, end), Math.Max(8, (int)(96 * fill)), color);
        }
    }

    // Degrees on screen (y down, so increasing angles turn clockwise), twelve o'clock being -90.
    private static float SweepEnd(Image image, float fill) => -90f + ((image.FillClockwise ? 360f : -360f) * fill);

    private static void DrawHand(Vector2 centre, float radius, float degrees, RayColor color)
    {
        var radians = degrees * (MathF.PI / 180f);
        var tip = centre + (new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * radius * 0.92f);
        // Six hundredths of the radius, but at least 2 pixels: a radius of 100 gives 6, and one of
        // 20 gives 2.
        var width = MathF.Max(2f, radius * 0.06f);
        Raylib.DrawLineEx(centre, tip, width, color);
        Raylib.DrawCircleV(centre, width, color);
    }

    private static void DrawBox(Vector2 centre, Vector2 half, float fill, FillMethod method, RayColor color, bool rounded, float pixelsPerUnit)
    {
        // Only a horizontal fill narrows the box, and its left edge stays put: a half width of 50
        // at fill 0.25 covers the leftmost 25 pixels.
        var width = half.X * 2f * (method == FillMethod.Horizontal ? fill : 1f);
        if (width <= 0f)
        {
            return;
        }

        var rect = new Rectangle(centre.X - half.X, centre.Y - half.Y, width, half.Y * 2f);
        if (rounded)
        {
            // A corner of about 40 canvas units, so pills come out round-ended and cards softly cornered.
            var shorter = MathF.Min(rect.Width, rect.Height);
            var corner = MathF.Min(shorter * 0.5f, 40f * pixelsPerUnit);
            // Raylib takes roundness as a fraction of half the shorter side: a corner of 40 on a
            // side of 100 gives 0.8. The test avoids dividing by a zero height.
            Raylib.DrawRectangleRounded(rect, shorter > 0f ? 2f * corner / shorter : 0f, 12, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawLabel(Label label, Camera camera)
    {
        if (label.Alpha <= 0f || label.Text.Length == 0)
        {
            return;
        }

        var centre = camera.WorldToScreen(label.Transform.Position);
        // A mirrored label has a negative scale; the absolute value keeps the font size positive.
        var size = label.FontSize * MathF.Abs(label.Transform.LossyScale.Y) * camera.PixelsPerUnit;
        var spacing = size / 40f;
        var font = fonts.For(label.Text, size);
        // Measured with the same font, size and spacing as the drawing below, or right and centred
        // text would land off its place.
        var measured = Raylib.MeasureTextEx(font, label.Text, size, spacing);
        var half = label.HalfExtents() * camera.PixelsPerUnit;
        var x = label.Alignment switch
        {
            TextAlignment.Left => centre.X - half.X,
            TextAlignment.Right => centre.X + half.X - measured.X,
            _ => centre.X - (measured.X * 0.5f),
        };
        Raylib.DrawTextEx(font, label.Text, new Vector2(x, centre.Y - (measured.Y * 0.5f)), size, spacing, ToRay(label.Color));
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128; the clamp keeps 1 at 255
    /// and stops out-of-range channels from wrapping.
    /// </summary>
    private static RayColor ToRay(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}

/*
 * Turns the scene graph into Painter calls, once for each frame that is drawn. Draw clears the
 * window, paints the bars and sets the clip, then DrawTree walks down from the roots and hands
 * each active object's image or label to DrawImage or DrawLabel. Those convert canvas units to
 * pixels through the frame's CanvasView, so the view must be the one the input was mapped with.
 * Nothing is kept between frames, and paint order alone decides what covers what. Draw leaves its
 * clip on; Painter.FinishFrame removes it.
 */
using Tock.Desktop.Host;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Transform = Tock.Platform.Scenes.Transform;

namespace Tock.Desktop.Drawing;

/// <summary>
/// Draws the scene into the letterboxed canvas: parents before children, later siblings on top.
/// Reads the scene only; allocates nothing per frame.
/// </summary>
internal sealed class SceneRenderer(Painter painter)
{
    private static readonly Color Bars = Color.Black;

    // A corner of about 40 canvas units, so pills come out round-ended and cards softly cornered.
    private const float CornerUnits = 40f;

    // A control under the pointer grows a little, and gives a little while it is held down.
    private const float HoveredScale = 1.06f;
    private const float PressedScale = 0.94f;

    public void Draw(Scene scene, CanvasView view, float windowWidth, float windowHeight)
    {
        var camera = scene.MainCamera;

        // One clear in the canvas's own colour; bars only where the window's shape leaves them.
        painter.Clear(camera?.BackgroundColor ?? Bars);
        // Fit centres the canvas, so both bars of a pair are equally wide: a canvas 600 pixels
        // wide in a window of 1000 has X = 200 and bars at 0 to 200 and 800 to 1000. Half a pixel
        // or less is rounding and gets no bar.
        if (view.X > 0.5f)
        {
            painter.FillRect(0f, 0f, view.X, windowHeight, Bars);
            painter.FillRect(view.Right, 0f, windowWidth - view.Right, windowHeight, Bars);
        }

        if (view.Y > 0.5f)
        {
            painter.FillRect(0f, 0f, windowWidth, view.Y, Bars);
            painter.FillRect(0f, view.Bottom, windowWidth, windowHeight - view.Bottom, Bars);
        }

        if (camera is null)
        {
            return;
        }

        // Set only after the bars, which lie outside the canvas and would be cut away by it.
        painter.SetClip(view.X, view.Y, view.Width, view.Height);
        for (var i = 0; i < scene.RootCount; i++)
        {
            DrawTree(scene.GetRoot(i), view);
        }
    }

    private void DrawTree(Transform transform, CanvasView view)
    {
        var obj = transform.GameObject;
        // Returning here skips the children too, so an inactive parent hides its whole subtree
        // whatever their own flags say.
        if (!obj.ActiveSelf)
        {
            return;
        }

        switch (obj.Graphic)
        {
            case Image image:
                DrawImage(image, view);
                break;
            case Label label:
                DrawLabel(label, view);
                break;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            DrawTree(transform.GetChild(i), view);
        }
    }

    private void DrawImage(Image image, CanvasView view)
    {
        // Skips the track, outline, mark and hand as well, but not the children: DrawTree still
        // visits them.
        if (image.Alpha <= 0f)
        {
            return;
        }

        var position = image.Transform.Position;
        var centre = view.ToPixels(position.X, position.Y);
        // The growth comes from a Button on this same object, so children keep their size unless
        // they carry one themselves.
        var half = image.HalfExtents() * (view.Scale * ControlScale(image.GameObject));
        var fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        // The track goes down first and at full extent, so the fill drawn next covers its part and
        // leaves the rest showing.
        if (image.TrackColor is { } track)
        {
            DrawShape(image, centre.X, centre.Y, half.X, half.Y, 1f, Faded(track, image), view.Scale);
        }

        DrawShape(image, centre.X, centre.Y, half.X, half.Y, fill, image.Color, view.Scale);
        if (image.Shape != ImageShape.Circle)
        {
            return;
        }

        var radius = MathF.Min(half.X, half.Y);
        if (image.OutlineColor is { } outline)
        {
            painter.StrokeCircle(centre.X, centre.Y, radius, image.OutlineWidth * view.Scale, Faded(outline, image));
        }

        if (image.Mark == ImageMark.Cross)
        {
            DrawCross(image, centre.X, centre.Y, radius, fill);
        }

        if (image.ShowHand && image.FillMethod == FillMethod.Radial)
        {
            DrawHand(centre.X, centre.Y, radius, SweepEnd(image, fill), Faded(image.HandColor, image));
        }
    }

    // The image's alpha fades everything it draws, as it does its fill.
    private static Color Faded(Color color, Image image) => color.WithAlpha(color.A * image.Alpha);

    // Each part of the cross in the ink that stands out from what lies under it: the fill's colour
    // over the swept part of a radial fill, the track's over the rest. The larger part is drawn whole
    // and the smaller, never more than half the face, over it.
    private void DrawCross(Image image, float x, float y, float radius, float fill)
    {
        var width = MathF.Max(2f, radius * 0.12f);
        var onFill = Faded(image.MarkColorOver(image.Color), image);
        // Without a partial radial fill only one colour lies under the cross, so one ink does.
        if (image.FillMethod != FillMethod.Radial || fill >= 1f)
        {
            DrawCross(x, y, radius, width, onFill);
            return;
        }

        var onTrack = Faded(image.TrackColor is { } track ? image.MarkColorOver(track) : image.MarkColor, image);
        if (fill <= 0f || onTrack == onFill)
        {
            DrawCross(x, y, radius, width, onTrack);
            return;
        }

        var end = SweepEnd(image, fill);
        // LineInWedge wants its angles in increasing order. A quarter filled clockwise ends at 0,
        // giving -90 to 0; counterclockwise it ends at -180, so the pair is swapped to -180 to
        // -90.
        var (swept, sweptEnd) = image.FillClockwise ? (-90f, end) : (end, -90f);
        if (fill <= 0.5f)
        {
            DrawCross(x, y, radius, width, onTrack);
            DrawCrossInWedge(x, y, radius, width, onFill, swept, sweptEnd);
        }
        else
        {
            DrawCross(x, y, radius, width, onFill);
            // The unswept rest runs from the sweep's end round to its start one turn later. At
            // 0.75 clockwise that is 180 to 270, a quarter, which keeps the wedge within the 180
            // degrees LineInWedge allows.
            DrawCrossInWedge(x, y, radius, width, onTrack, sweptEnd, swept + 360f);
        }
    }

    // Corner to corner within the face, short of the rim so the ring stays whole.
    private void DrawCross(float x, float y, float radius, float width, Color color)
    {
        // Taken along both axes, so each arm ends about 0.71 of the radius from the centre.
        var reach = radius * 0.5f;
        painter.Line(x - reach, y - reach, x + reach, y + reach, width, color);
        painter.Line(x - reach, y + reach, x + reach, y - reach, width, color);
    }

    private void DrawCrossInWedge(float x, float y, float radius, float width, Color color, float startDegrees, float endDegrees)
    {
        var reach = radius * 0.5f;
        painter.LineInWedge(x - reach, y - reach, x + reach, y + reach, width, color, x, y, startDegrees, endDegrees);
        painter.LineInWedge(x - reach, y + reach, x + reach, y - reach, width, color, x, y, startDegrees, endDegrees);
    }

    /// <summary>
    /// An object without a Button gives null here and falls to the default, 1.
    /// </summary>
    private static float ControlScale(GameObject obj) => obj.GetComponent<Button>()?.State switch
    {
        ButtonState.Hovered => HoveredScale,
        ButtonState.Pressed => PressedScale,
        _ => 1f,
    };

    private void DrawShape(Image image, float x, float y, float halfWidth, float halfHeight, float fill, Color color, float pixelsPerUnit)
    {
        if (image.Shape == ImageShape.Circle)
        {
            DrawCircle(x, y, MathF.Min(halfWidth, halfHeight), fill, image, color);
            return;
        }

        // Only the width shrinks with a horizontal fill; the left edge below still comes from the
        // full half width, so the bar grows rightwards from a fixed edge.
        var width = halfWidth * 2f * (image.FillMethod == FillMethod.Horizontal ? fill : 1f);
        if (width <= 0f)
        {
            return;
        }

        var left = x - halfWidth;
        var top = y - halfHeight;
        if (image.Shape == ImageShape.RoundedRectangle)
        {
            // Capped at half the shorter side, measured on the filled width: a fill 10 pixels wide
            // and 60 high gets a radius of at most 5, so the arcs never overlap.
            var corner = MathF.Min(MathF.Min(width, halfHeight * 2f) * 0.5f, CornerUnits * pixelsPerUnit);
            painter.FillRoundedRect(left, top, width, halfHeight * 2f, corner, color);
        }
        else
        {
            painter.FillRect(left, top, width, halfHeight * 2f, color);
        }
    }

    private void DrawCircle(float x, float y, float radius, float fill, Image image, Color color)
    {
        // A circle ignores a horizontal fill and is drawn whole.
        if (fill >= 1f || image.FillMethod != FillMethod.Radial)
        {
            painter.FillCircle(x, y, radius, color);
        }
        else if (fill > 0f)
        {
            painter.FillSector(x, y, radius, -90f, SweepEnd(image, fill), color);
        }
    }

    // Degrees on screen (y down, so increasing angles turn clockwise), twelve o'clock being -90.
    private static float SweepEnd(Image image, float fill) => -90f + ((image.FillClockwise ? 360f : -360f) * fill);

    private void DrawHand(float x, float y, float radius, float degrees, Color color)
    {
        var radians = degrees * (MathF.PI / 180f);
        var width = MathF.Max(2f, radius * 0.06f);
        // Sine is added to y because y points down: at -90 degrees it is -1 and the hand points
        // up. The hand stops at 0.92 of the radius, short of the rim.
        painter.Line(x, y, x + (MathF.Cos(radians) * radius * 0.92f), y + (MathF.Sin(radians) * radius * 0.92f), width, color);
        painter.FillCircle(x, y, width, color);
    }

    private void DrawLabel(Label label, CanvasView view)
    {
        if (label.Alpha <= 0f || label.Text.Length == 0)
        {
            return;
        }

        var position = label.Transform.Position;
        var centre = view.ToPixels(position.X, position.Y);
        var grown = ControlScale(label.GameObject);
        if (label.Pill is { } pill)
        {
            var half = label.HalfExtents() * (view.Scale * grown);
            var corner = MathF.Min(MathF.Min(half.X, half.Y), CornerUnits * view.Scale);
            painter.FillRoundedRect(centre.X - half.X, centre.Y - half.Y, half.X * 2f, half.Y * 2f, corner, pill.WithAlpha(pill.A * label.Alpha));
        }

        // The absolute value keeps the size positive under a mirrored scale. A font size of 48 at
        // half a pixel per unit, hovered, gives 48 * 0.5 * 1.06 = 25.44 pixels.
        var size = label.FontSize * MathF.Abs(label.Transform.LossyScale.Y) * view.Scale * grown;
        // Text under a pixel high is skipped, though the pill behind it has already been drawn.
        if (size < 1f)
        {
            return;
        }

        var width = painter.MeasureText(label.Text, size);
        var halfWidth = label.HalfExtents().X * view.Scale;
        // Text takes a left edge, so right and centred alignment need the width measured at this
        // same size.
        var left = label.Alignment switch
        {
            TextAlignment.Left => centre.X - halfWidth,
            TextAlignment.Right => centre.X + halfWidth - width,
            _ => centre.X - (width * 0.5f),
        };
        painter.Text(label.Text, left, centre.Y, size, label.Color);
    }
}

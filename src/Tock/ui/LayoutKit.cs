/*
 * Creates a named object, places it under a parent and, except for a bare group, gives it a label
 * or an image. Group, Text and Shape all place their object through Place, while Pill reworks a
 * label that Text has made. Coordinates count from the parent's own position, so moving a group
 * carries along whatever was built under it.
 */
using System.Numerics;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>Small builders that keep the screen layout readable as a list of placed things.</summary>
internal static class LayoutKit
{
    public static GameObject Group(string name, GameObject? parent, float x = 0f, float y = 0f)
    {
        var obj = new GameObject(name);
        Place(obj, parent, x, y);
        return obj;
    }

    public static Label Text(string name, GameObject? parent, float x, float y, string text, float fontSize, Color color)
    {
        var obj = new GameObject(name);
        Place(obj, parent, x, y);
        // The box spans the whole canvas width whatever the text, and its height follows the font:
        // size 50 gives 65 units. A caller that wants a smaller box sets Size afterwards.
        return obj.AddComponent(new Label
        {
            Text = text,
            FontSize = fontSize,
            Color = color,
            Size = new Vector2(Canvas.Width, fontSize * 1.3f),
        });
    }

    /// <summary>A control that is one object: its label on a pill of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static Label Pill(string name, GameObject? parent, float x, float y, string text, float fontSize, Color ink, Color fill, float width, float height)
    {
        var label = Text(name, parent, x, y, text, fontSize, ink);
        // Replaces the canvas-wide box from Text, so the label's size is the pill's own.
        label.Size = new Vector2(width, height);
        label.Pill = fill;
        return label;
    }

    public static Image Shape(string name, GameObject? parent, float x, float y, float width, float height, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var obj = new GameObject(name);
        Place(obj, parent, x, y);
        return obj.AddComponent(new Image { Shape = shape, Color = color, Size = new Vector2(width, height) });
    }

    private static void Place(GameObject obj, GameObject? parent, float x, float y)
    {
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        // Set after parenting, so x and y are offsets from the parent; with no parent they place
        // the object directly.
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
    }
}

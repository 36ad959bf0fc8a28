namespace Tock.Platform.UI;

/// <summary>
/// A line of text centred on the object. A rich-text label also takes colour and size tags
/// (<c>&lt;color=#rrggbb&gt;</c>, <c>&lt;size=N&gt;</c>); a plain one draws its text as written.
/// </summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public bool RichText { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}

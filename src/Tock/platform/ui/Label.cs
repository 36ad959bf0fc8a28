namespace Tock.Platform.UI;

/// <summary>A line of text, centred on the object unless aligned otherwise, drawn as written.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// A rounded backing of the label's size beneath the text, faded with it: a control's pill that
    /// moves, fades and grows with its label.
    /// </summary>
    public Color? Pill { get; set; }
}

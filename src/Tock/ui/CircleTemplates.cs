using System.Numerics;
using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>The two circles the play field is made of: a clock to tap, and a trap that sweeps the other way.</summary>
public static class CircleTemplates
{
    public const string Tag = "clock";
    public const float Diameter = 150f;

    /// <summary>The ring round every face, so a new one shows at once against the white field.</summary>
    public const float RimWidth = 8f;

    /// <summary>Where the first circle of a run comes up, under the play field.</summary>
    public static readonly Vector3 FirstPlace = new(0f, -60f, 0f);

    public static Template ClockWise() => new("ClockWise", () =>
    {
        var obj = Circle("ClockWise", Palette.Accent, clockwise: true);
        obj.RequireComponent<Image>().OutlineColor = Palette.Ink;
        var clock = obj.AddComponent(new ClockWise());
        obj.AddComponent(new Button()).AddListener(clock.ClickButton);
        obj.AddComponent(new AudioSource { Clip = GameSounds.Loss });
        obj.AddComponent(new StrikeSound());
        return obj;
    });

    public static Template CounterClockWise() => new("CounterClockWise", () =>
    {
        var obj = Circle("CounterClockWise", Palette.Trap, clockwise: false);

        // A cross as well as the colour, for players who cannot tell the two colours apart: dark on
        // the light track, light on the purple fill and on the black it turns in the later stages.
        var face = obj.RequireComponent<Image>();
        face.OutlineColor = Palette.Trap;
        face.Mark = ImageMark.Cross;
        face.MarkColor = Palette.Ink;
        face.MarkAlternateColor = Palette.Paper;
        var trap = obj.AddComponent(new CounterClockWise());
        var buzz = obj.AddComponent(new AudioSource { Clip = GameSounds.Trap });
        var button = obj.AddComponent(new Button());
        button.AddListener(buzz.Play);
        button.AddListener(trap.OnButtonClicked);
        return obj;
    });

    private static GameObject Circle(string name, Color color, bool clockwise)
    {
        var obj = new GameObject(name, Tag);
        obj.Transform.LocalPosition = FirstPlace;
        obj.AddComponent(new Image
        {
            Shape = ImageShape.Circle,
            FillMethod = FillMethod.Radial,
            FillClockwise = clockwise,
            FillAmount = 0f,
            Color = color,
            TrackColor = Palette.Track,
            ShowHand = true,
            HandColor = Palette.Ink,
            Size = new Vector2(Diameter, Diameter),
            OutlineWidth = RimWidth,
        });
        return obj;
    }
}

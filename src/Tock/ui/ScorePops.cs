using System.Globalization;
using System.Numerics;
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// A short "+1" where a clock was tapped: the score the tap gained, rising a little, held a moment, then fading out.
/// A few labels are reused in turn, the oldest first, so a tap allocates nothing once each gain's
/// text has been made.
/// </summary>
public sealed class ScorePops : Component
{
    public const float Duration = 0.6f;

    /// <summary>It shows whole this long before it starts to fade, so a quick glance still reads it.</summary>
    public const float Hold = 0.25f;

    /// <summary>It starts a little above the clock's centre, clear of the hand's pivot.</summary>
    public const float Lift = 30f;

    /// <summary>Kept short so a pop on the top row stays below the stage label.</summary>
    public const float Rise = 50f;

    /// <summary>The reused labels, built hidden, drawn above the clocks, catching no presses.</summary>
    public Label[] pops = [];

    private readonly Dictionary<int, string> gainTexts = [];
    private double[] shownAt = [];
    private bool[] fading = [];
    private int next;

    protected internal override void Awake()
    {
        shownAt = new double[pops.Length];
        fading = new bool[pops.Length];
        PlayEvents.OnScoredTap += Show;
    }

    protected internal override void Update()
    {
        var now = Scene.Time.Time;
        for (var i = 0; i < pops.Length; i++)
        {
            var pop = pops[i];
            if (!pop.GameObject.ActiveSelf)
            {
                continue;
            }

            var age = now - shownAt[i];
            if (age >= Duration)
            {
                pop.GameObject.SetActive(false);
                continue;
            }

            Scene.Time.DueAt(shownAt[i] + (age >= Hold ? Duration : Hold));
            if (age >= Hold && !fading[i])
            {
                fading[i] = true;
                pop.FadeTo(0f, Duration - Hold);
            }
        }
    }

    public void Show(ScoredTap tap)
    {
        var pop = pops[next];
        shownAt[next] = Scene.Time.Time;
        fading[next] = false;
        next = (next + 1) % pops.Length;

        pop.KillTweens();
        pop.Transform.KillTweens();
        pop.Text = GainText(tap.Gain);
        pop.Alpha = 1f;
        pop.Transform.Position = tap.Position + new Vector3(0f, Lift, 0f);
        pop.GameObject.SetActive(true);
        pop.Transform.LocalMoveY(pop.Transform.LocalY + Rise, Duration);
    }

    private string GainText(int gain)
    {
        if (!gainTexts.TryGetValue(gain, out var text))
        {
            text = "+" + gain.ToString(CultureInfo.InvariantCulture);
            gainTexts.Add(gain, text);
        }

        return text;
    }
}

using System.Globalization;
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// A short "+1" where a clock was tapped: the score the tap gained, rising a little as it fades out.
/// A few labels are reused in turn, the oldest first, so a tap allocates nothing once each gain's
/// text has been made.
/// </summary>
public sealed class ScorePops : Component
{
    public const float Duration = 0.6f;
    public const float Rise = 70f;

    /// <summary>The reused labels, built hidden, drawn above the clocks, catching no presses.</summary>
    public Label[] pops = [];

    private readonly Dictionary<int, string> gainTexts = [];
    private double[] hideAt = [];
    private int next;

    protected internal override void Awake()
    {
        hideAt = new double[pops.Length];
        PlayEvents.OnScoredTap += Show;
    }

    protected internal override void Update()
    {
        var now = Scene.Time.Time;
        for (var i = 0; i < pops.Length; i++)
        {
            if (pops[i].GameObject.ActiveSelf && now >= hideAt[i])
            {
                pops[i].GameObject.SetActive(false);
            }
        }
    }

    public void Show(ScoredTap tap)
    {
        var pop = pops[next];
        hideAt[next] = Scene.Time.Time + Duration;
        next = (next + 1) % pops.Length;

        pop.KillTweens();
        pop.Transform.KillTweens();
        pop.Text = GainText(tap.Gain);
        pop.Alpha = 1f;
        pop.Transform.Position = tap.Position;
        pop.GameObject.SetActive(true);
        pop.Transform.LocalMoveY(pop.Transform.LocalY + Rise, Duration);
        pop.FadeTo(0f, Duration);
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

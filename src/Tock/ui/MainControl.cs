using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// Says which control a key (Enter, Space) stands for on the screen in view: DONE in the settings
/// panel, Resume in the pause menu, the leaderboard panel's CLOSE, PLAY on the title, RESTART on the
/// lose menu, none during a run. A screen is in view when its control stands on the canvas; the
/// screens slide their controls off it when they leave.
/// </summary>
public sealed class MainControl : Component
{
    /// <summary>The screens' main controls, the topmost first: the settings panel's stands over the pause menu's, which stands over the others.</summary>
    public Button[] candidates = [];

    /// <summary>The leaderboard panel's close, which the host presses when the board it opened over the panel closes.</summary>
    public Button? panelClose;

    /// <summary>The control in view is the leaderboard panel's close.</summary>
    public bool ClosesThePanel => panelClose is not null && Current == panelClose;

    public Button? Current
    {
        get
        {
            for (var i = 0; i < candidates.Length; i++)
            {
                var button = candidates[i];
                if (button.IsAlive && button.GameObject.ActiveInHierarchy && OnCanvas(button))
                {
                    return button;
                }
            }

            return null;
        }
    }

    private static bool OnCanvas(Button button)
    {
        var position = button.Transform.Position;
        return MathF.Abs(position.X) < Canvas.Width * 0.5f && MathF.Abs(position.Y) < Canvas.Height * 0.5f;
    }
}

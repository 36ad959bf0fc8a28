using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// Says which control a key (Enter, Space) stands for on the screen in view: Resume in the pause
/// menu, PLAY on the title, RESTART on the lose menu, none during a run. A screen is in view when its control stands on the
/// canvas; the screens slide their controls off it when they leave.
/// </summary>
public sealed class MainControl : Component
{
    /// <summary>The screens' main controls, the topmost first: the pause menu's stands over the others.</summary>
    public Button[] candidates = [];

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

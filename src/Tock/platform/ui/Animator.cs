using Tock.Platform.Logging;
using Tock.Platform.Scenes;

namespace Tock.Platform.UI;

/// <summary>
/// Plays named states when their trigger is set. What a state shows is given by whoever builds the
/// object (usually tweens on its children); the animator only remembers which state it is in. A
/// trigger given more than one state plays them all in the order they were added, so a sound can
/// be laid beside a look without the look knowing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Action> states = new(StringComparer.Ordinal);

    public string State { get; private set; } = "";

    public void AddState(string trigger, Action play) =>
        states[trigger] = states.TryGetValue(trigger, out var earlier) ? earlier + play : play;

    public void SetTrigger(string trigger)
    {
        if (!states.TryGetValue(trigger, out var play))
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no state for trigger '{trigger}'.");
            return;
        }

        State = trigger;
        play();
    }
}

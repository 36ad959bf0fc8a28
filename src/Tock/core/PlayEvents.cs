using System.Numerics;

namespace Tock.Core;

/// <summary>
/// What the hub's events do not carry, kept beside <see cref="EventsManager"/> so its names and
/// signatures stay as they are. A loss raised here notes its cause before the hub's OnLose fires,
/// so every OnLose handler can read <see cref="LastLoseCause"/>. Same rules as the hub's lists.
/// </summary>
public static class PlayEvents
{
    private static readonly ActionList<ScoredTap> onScoredTap = new();
    private static (int Gain, float Pitch) scored;

    /// <summary>The cause of the latest loss raised through <see cref="CallOnLose"/>.</summary>
    public static LoseCause LastLoseCause { get; private set; }

    /// <summary>How many times play has started (the screen itself counts as the first): a run ends once per start.</summary>
    public static int PlayStarts { get; private set; } = 1;

    public static event Action<ScoredTap> OnScoredTap { add => onScoredTap.Add(value); remove => onScoredTap.Remove(value); }

    /// <summary>
    /// A good tap at <paramref name="place"/>: the hub's OnAddScore counts it, and OnScoredTap then
    /// carries what its handler noted (<see cref="NoteScored"/>), so no one reads the record back.
    /// </summary>
    public static void CallAddScore(Vector3 place)
    {
        scored = default;
        EventsManager.CallAddScore();
        onScoredTap.Fire(new ScoredTap(place, scored.Gain, scored.Pitch));
    }

    /// <summary>What the tap being counted gained and the pitch of its click, from whoever counts the score.</summary>
    public static void NoteScored(int gain, float pitch) => scored = (gain, pitch);

    public static void CallOnLose(LoseCause cause)
    {
        LastLoseCause = cause;
        EventsManager.CallOnLose();
    }

    /// <summary>Play starts: from the title, by a restart or by a second chance.</summary>
    public static void CallOnPlayStarted() => PlayStarts++;

    /// <summary>Puts the state back as a fresh process has it, beside <see cref="EventsManager.RestoreInitialLists"/>.</summary>
    internal static void RestoreInitialState()
    {
        onScoredTap.Reset();
        scored = default;
        LastLoseCause = default;
        PlayStarts = 1;
    }
}

using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Gameplay;

/// <summary>
/// What the stage rules need of the screen they run on: the field and its two circles, the stage bar
/// and its celebration, and two calls back, for the spawn point a spawn drew for its first clock and
/// for the labels once the stage has risen.
/// </summary>
public interface IStageScreen
{
    PlayField Field { get; }

    Template Clock { get; }

    Template Trap { get; }

    Image StageFill { get; }

    Animator Celebration { get; }

    void FirstClockAt(Transform point);

    /// <summary>Refreshes the stage labels from the record.</summary>
    void GetValues();
}

using Tock.Core;

namespace Tock.Gameplay;

/// <summary>
/// The rules a loss goes by, in one place: a run ends once per start of play
/// (<see cref="FirstLossOfRun"/>); the record counts run ends in loseTime, and every fourth shows an
/// interstitial; the second chance is offered on every other run end
/// (ChanceOnce flips as it is offered), and reaching the high score offers it again.
/// </summary>
public struct RunLosses
{
    private FirstLossOfRun runEnd;

    /// <summary>True for the loss that ends the run in play, false for any after it until play starts again.</summary>
    public bool TakeRunEnd() => runEnd.Take();

    /// <summary>Counts a run end in the record; true when it is the one that shows an interstitial.</summary>
    public static bool CountLoss(SaveData record)
    {
        if (record.loseTime < 3)
        {
            record.loseTime++;
            return false;
        }

        record.loseTime = 0;
        return true;
    }

    /// <summary>Whether this run end offers the second chance; the next one offers the opposite.</summary>
    public static bool TakeSecondChanceOffer(SaveData record)
    {
        var offered = record.ChanceOnce;
        record.ChanceOnce = !offered;
        return offered;
    }

    /// <summary>The score reached the high score: the next run end offers the second chance.</summary>
    public static void HighScoreReached(SaveData record) => record.ChanceOnce = true;
}

/*
 * Builds the play harness over a stored record, or over none, and checks which greeting the label
 * NewName carries.
 */
using Tock.Tests.Gameplay;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>The line under the title fits the player the record describes, on every launch.</summary>
public sealed class GreetingTests : FreshProcess
{
    [Theory]
    [InlineData(null, Greeting.NewPlayer)]
    [InlineData(0, Greeting.NewPlayer)]
    [InlineData(82, Greeting.Returning)]
    public void TheTitleGreetsByTheBestScore(int? best, string expected)
    {
        // A null best stores no record at all, while 0 stores a record with a best of zero, so the
        // two new player rows start from different data.
        using var play = new PlayHarness(stored: best is { } b ? StoredRecord.Json(highScore: b) : null);
        Assert.Equal(expected, play.FindLabel("NewName").Text);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    public void APlayerWhoLostOrClearedAStageIsWelcomedBackEvenWithNoBest(int stage, int losses)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: stage, loseTime: losses));
        Assert.Equal(Greeting.Returning, play.FindLabel("NewName").Text);
    }
}

/*
 * Drives the sign-in and leaderboard screens of LocalGameServices through the calls an interface
 * would make, and checks the screen, typed name, message and board after each step. NewRun starts
 * with nobody signed in, so opening the interface leads to the sign-in screen; SignedIn skips
 * that, and the board comes up at once.
 */
using Tock.Platform.GameServices;

namespace Tock.Tests.Platform.GameServices;

public sealed class GameServicesInterfaceTests : GameServicesFixture
{
    [Fact]
    public void TheInterfaceSignsInFirstThenShowsTheBoardUntilClosed()
    {
        var services = NewRun();
        Assert.Equal(GameServicesScreen.Closed, services.Screen);

        services.ShowLeaderboardUI();
        Assert.Equal(GameServicesScreen.SigningIn, services.Screen);
        services.Type("Ann");
        Assert.True(services.SubmitName());
        Assert.Equal(GameServicesScreen.Board, services.Screen);
        // A successful submit clears the typed text.
        Assert.Equal("", services.TypedName);

        services.Close();
        Assert.False(services.IsOpen);
        // The player stays signed in after a close, so reopening goes straight to the board.
        services.ShowLeaderboardUI();
        Assert.Equal(GameServicesScreen.Board, services.Screen);
    }

    [Fact]
    public void TypingBuildsTheNameAndBackspaceTakesOffWholeCharacters()
    {
        var services = NewRun();
        services.ShowLeaderboardUI();

        services.Type("Zoe");
        // A combining accent joins the "e" before it into one visible character of two chars. The
        // first Backspace takes off the last letter typed, the second takes "e" and accent
        // together and leaves "Zo".
        services.Type("\u0301");
        services.Type("東");
        services.Backspace();
        Assert.Equal("Zoe\u0301", services.TypedName);
        services.Backspace();
        Assert.Equal("Zo", services.TypedName);
        services.Backspace();
        services.Backspace();
        // The name is already empty after two more, so this one checks that Backspace on nothing
        // is harmless.
        services.Backspace();
        Assert.Equal("", services.TypedName);
    }

    [Fact]
    public void TypingPastTheLongestNameIsRefusedWithTheMessageUntilACharacterIsTakenOff()
    {
        var services = NewRun();
        services.ShowLeaderboardUI();
        services.Type(new string('a', PlayerName.MaxLength));

        services.Type("b");
        Assert.Equal(new string('a', PlayerName.MaxLength), services.TypedName);
        Assert.Equal(PlayerName.TooLongMessage, services.Message);

        services.Backspace();
        Assert.Equal("", services.Message);
        // There is room for exactly one letter again, so the "b" refused before is now accepted.
        services.Type("b");
        Assert.EndsWith("ab", services.TypedName);
    }

    [Fact]
    public void ARefusedNameShowsItsMessageUntilThePlayerTypesAgain()
    {
        var services = NewRun();
        services.ShowLeaderboardUI();

        Assert.False(services.SubmitName());
        Assert.Equal(PlayerName.EmptyMessage, services.Message);

        services.Type("A");
        Assert.Equal("", services.Message);
    }

    [Fact]
    public void TypingGoesNowhereUnlessTheSignInScreenIsUp()
    {
        var services = SignedIn("Ann");
        // Typed while the interface is closed; the "y" below is typed on the board screen, since
        // Ann is already signed in. Neither may be kept.
        services.Type("x");
        services.ShowLeaderboardUI();
        services.Type("y");

        Assert.Equal("", services.TypedName);
    }

    [Fact]
    public void TheBoardShownIsTheFirstReportedToAndTheOthersComeRoundInNameOrder()
    {
        var services = SignedIn("Ann");
        Assert.Null(services.ShownBoard);
        Assert.Empty(services.ShownEntries);

        services.ReportScore("Weekly", 4f, null);
        services.ReportScore(Board, 9f, null);
        services.ReportScore("Daily", 2f, null);
        Assert.Equal("Weekly", services.ShownBoard);
        Assert.Equal([new LeaderboardEntry(1, "Ann", 4f)], services.ShownEntries);

        // In name order the boards are Daily, TopRank, Weekly. One step on from Weekly wraps round
        // to Daily; of the two steps back, the first wraps to Weekly and the second reaches
        // TopRank.
        services.ShowOtherBoard(1);
        Assert.Equal("Daily", services.ShownBoard);
        services.ShowOtherBoard(-1);
        services.ShowOtherBoard(-1);
        Assert.Equal(Board, services.ShownBoard);
    }
}

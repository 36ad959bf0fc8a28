using Tock.Platform.GameServices;

namespace Tock.Tests.Platform.GameServices;

public sealed class GameServicesInterfaceTests : GameServicesFixture
{
    [Fact]
    public void The_interface_signs_in_first_then_shows_the_board_until_closed()
    {
        var services = NewRun();
        Assert.Equal(GameServicesScreen.Closed, services.Screen);

        services.ShowLeaderboardUI();
        Assert.Equal(GameServicesScreen.SigningIn, services.Screen);
        services.Type("Ann");
        Assert.True(services.SubmitName());
        Assert.Equal(GameServicesScreen.Board, services.Screen);
        Assert.Equal("", services.TypedName);

        services.Close();
        Assert.False(services.IsOpen);
        services.ShowLeaderboardUI();
        Assert.Equal(GameServicesScreen.Board, services.Screen);
    }

    [Fact]
    public void Typing_builds_the_name_and_backspace_takes_off_whole_characters()
    {
        var services = NewRun();
        services.ShowLeaderboardUI();

        services.Type("Zoe");
        services.Type("\u0301");
        services.Type("東");
        services.Backspace();
        Assert.Equal("Zoe\u0301", services.TypedName);
        services.Backspace();
        Assert.Equal("Zo", services.TypedName);
        services.Backspace();
        services.Backspace();
        services.Backspace();
        Assert.Equal("", services.TypedName);
    }

    [Fact]
    public void Typing_past_the_longest_name_is_refused_with_the_message_until_a_character_is_taken_off()
    {
        var services = NewRun();
        services.ShowLeaderboardUI();
        services.Type(new string('a', PlayerName.MaxLength));

        services.Type("b");
        Assert.Equal(new string('a', PlayerName.MaxLength), services.TypedName);
        Assert.Equal(PlayerName.TooLongMessage, services.Message);

        services.Backspace();
        Assert.Equal("", services.Message);
        services.Type("b");
        Assert.EndsWith("ab", services.TypedName);
    }

    [Fact]
    public void A_refused_name_shows_its_message_until_the_player_types_again()
    {
        var services = NewRun();
        services.ShowLeaderboardUI();

        Assert.False(services.SubmitName());
        Assert.Equal(PlayerName.EmptyMessage, services.Message);

        services.Type("A");
        Assert.Equal("", services.Message);
    }

    [Fact]
    public void Typing_goes_nowhere_unless_the_sign_in_screen_is_up()
    {
        var services = SignedIn("Ann");
        services.Type("x");
        services.ShowLeaderboardUI();
        services.Type("y");

        Assert.Equal("", services.TypedName);
    }

    [Fact]
    public void The_board_shown_is_the_first_reported_to_and_the_others_come_round_in_name_order()
    {
        var services = SignedIn("Ann");
        Assert.Null(services.ShownBoard);
        Assert.Empty(services.ShownEntries);

        services.ReportScore("Weekly", 4f, null);
        services.ReportScore(Board, 9f, null);
        services.ReportScore("Daily", 2f, null);
        Assert.Equal("Weekly", services.ShownBoard);
        Assert.Equal([new LeaderboardEntry(1, "Ann", 4f)], services.ShownEntries);

        services.ShowOtherBoard(1);
        Assert.Equal("Daily", services.ShownBoard);
        services.ShowOtherBoard(-1);
        services.ShowOtherBoard(-1);
        Assert.Equal(Board, services.ShownBoard);
    }
}

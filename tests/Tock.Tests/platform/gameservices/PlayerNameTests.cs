using Tock.Platform.GameServices;

namespace Tock.Tests.Platform.GameServices;

public sealed class PlayerNameTests : GameServicesFixture
{
    public static TheoryData<string, string> BadNames => new()
    {
        { "", PlayerName.EmptyMessage },
        { "   ", PlayerName.EmptyMessage },
        { "\t\n", PlayerName.EmptyMessage },
        { new string('a', 21), PlayerName.TooLongMessage },
        { "Ann\u0007", PlayerName.UnprintableMessage },
        { "Ann\tLee", PlayerName.UnprintableMessage },
        { "Ann\nLee", PlayerName.UnprintableMessage },
        { "Ann\u200BLee", PlayerName.UnprintableMessage },
        { "Ann\uD800", PlayerName.UnprintableMessage },
    };

    public static TheoryData<string, string> GoodNames => new()
    {
        { "A", "A" },
        { new string('b', 20), new string('b', 20) },
        { "Zoë", "Zoë" },
        { "Łukasz Żółw", "Łukasz Żółw" },
        { "東京タワー", "東京タワー" },
        // Twenty letters written as letter plus combining accent: forty code units.
        { string.Concat(Enumerable.Repeat("e\u0301", 20)), string.Concat(Enumerable.Repeat("e\u0301", 20)) },
        { "  Ann Lee \t", "Ann Lee" },
    };

    [Theory]
    // Enumerated at run time: the runner's serialisation would turn the lone surrogate into U+FFFD.
    [MemberData(nameof(BadNames), DisableDiscoveryEnumeration = true)]
    public void ABadNameIsRefusedWithItsMessageAndNobodyIsSignedIn(string name, string message)
    {
        var services = NewRun();
        services.ShowLeaderboardUI();

        Assert.False(services.SignIn(name));

        Assert.Equal(message, services.Message);
        Assert.Null(services.SignedInPlayer);
        Assert.Equal(GameServicesScreen.SigningIn, services.Screen);
    }

    [Theory]
    [MemberData(nameof(GoodNames))]
    public void AGoodNameSignsInAsShown(string name, string shown)
    {
        var services = NewRun();
        services.ShowLeaderboardUI();

        Assert.True(services.SignIn(name));

        Assert.Equal(shown, services.SignedInPlayer);
        Assert.Equal("", services.Message);
        Assert.Equal(GameServicesScreen.Board, services.Screen);
    }
}

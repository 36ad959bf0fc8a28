/*
 * Checks which player names sign-in accepts, in what form they are shown, and which message
 * explains a refusal. Each row is run through a real service rather than the name check alone, so
 * the tests also cover the screen and the signed-in player. Both tests open the leaderboard first,
 * which puts a service with no player on the sign-in screen.
 */
using Tock.Platform.GameServices;

namespace Tock.Tests.Platform.GameServices;

public sealed class PlayerNameTests : GameServicesFixture
{
    /// <summary>
    /// Several rows break more than one rule, so they also fix which message wins. Tab and newline
    /// alone count as empty, not unprintable, while a tab inside a name is unprintable. One letter
    /// with 2000 accents is reported for its marks, not for its size. The byte rows are 17 x 4 = 68
    /// and 1 + 8 x 8 = 65 bytes in UTF-8.
    /// </summary>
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
        // Names that draw nothing, or draw over their neighbours, each with the reason the server gives too.
        { "\u3164", PlayerName.UnprintableMessage },
        { "\u115F\u1160", PlayerName.UnprintableMessage },
        { "Ann\uFFA0", PlayerName.UnprintableMessage },
        { "\u2800\u2800\u2800", PlayerName.UnprintableMessage },
        { "Ann\u2800", PlayerName.UnprintableMessage },
        { "Ann\uFE0F", PlayerName.UnprintableMessage },
        { "Ann\U000E0100", PlayerName.UnprintableMessage },
        { "Ann\U000E0041\U000E007F", PlayerName.UnprintableMessage },
        { "Ann\u202ELee", PlayerName.UnprintableMessage },
        { "Ann\u2066Lee\u2069", PlayerName.UnprintableMessage },
        { "Ann\u00ADLee", PlayerName.UnprintableMessage },
        { "Ann\u034F", PlayerName.UnprintableMessage },
        { "Ann\u180E", PlayerName.UnprintableMessage },
        { "Ann\u2060", PlayerName.UnprintableMessage },
        { "Ann\uFEFF", PlayerName.UnprintableMessage },
        { "Ann\u0378", PlayerName.UnprintableMessage },
        { "Ann\uE000", PlayerName.UnprintableMessage },
        { "a" + new string('\u0301', 2000), PlayerName.TooManyMarksMessage },
        { "q\u0301\u0302\u0303", PlayerName.TooManyMarksMessage },
        { "Ann\u20DD\u20DD\u20DD", PlayerName.TooManyMarksMessage },
        // Seventeen letters of four bytes each.
        { string.Concat(Enumerable.Repeat("\U00010400", 17)), PlayerName.TooManyBytesMessage },
        // Nine characters as a reader counts them, but an emoji with a skin tone is eight bytes.
        { "A" + string.Concat(Enumerable.Repeat("\U0001F44B\U0001F3FD", 8)), PlayerName.TooManyBytesMessage },
        { "!!!", PlayerName.NoLetterMessage },
        { "\u0301", PlayerName.NoLetterMessage },
        { "\U0001F600", PlayerName.NoLetterMessage },
        { "- _ -", PlayerName.NoLetterMessage },
    };

    /// <summary>
    /// These rows sit at or near the limits that BadNames crosses. Twenty letters pass and 21 do
    /// not; two accents on q pass and three do not. Twenty three-byte characters make 60 bytes, and
    /// A with fifteen emoji makes 1 + 15 x 4 = 61, both accepted. A single digit is enough where a
    /// name needs a letter.
    /// </summary>
    public static TheoryData<string, string> GoodNames => new()
    {
        { "A", "A" },
        { new string('b', 20), new string('b', 20) },
        { "Zoë", "Zoë" },
        { "Łukasz Żółw", "Łukasz Żółw" },
        { "東京タワー", "東京タワー" },
        // Twenty letters written as letter plus combining accent: forty code units, shown composed.
        { string.Concat(Enumerable.Repeat("e\u0301", 20)), new string('\u00E9', 20) },
        { "Zoe\u0308", "Zo\u00EB" },
        { "q\u0301\u0302", "q\u0301\u0302" },
        { "Nguy\u1EC5n Th\u1ECB", "Nguy\u1EC5n Th\u1ECB" },
        { "\u091C\u093C\u093F\u0902\u0926\u0917\u0940", "\u091C\u093C\u093F\u0902\u0926\u0917\u0940" },
        { new string('\u6771', 20), new string('\u6771', 20) },
        { "A" + string.Concat(Enumerable.Repeat("\U0001F600", 15)), "A" + string.Concat(Enumerable.Repeat("\U0001F600", 15)) },
        { "7", "7" },
        { "Ann\u3000Lee", "Ann\u3000Lee" },
        { "  Ann Lee \t", "Ann Lee" },
    };

    [Theory]
    // Enumerated at run time: the runner's serialisation would turn the lone surrogate into U+FFFD.
    [MemberData(nameof(BadNames), DisableDiscoveryEnumeration = true)]
    public void ABadNameIsRefusedWithItsMessageAndNobodyIsSignedIn(string name, string message)
    {
        var services = NewRun();
        // Without this call the screen check at the end would not show that a refusal keeps the
        // player on the sign-in screen.
        services.ShowLeaderboardUI();

        Assert.False(services.SignIn(name));

        Assert.Equal(message, services.Message);
        Assert.Null(services.SignedInPlayer);
        Assert.Equal(GameServicesScreen.SigningIn, services.Screen);
    }

    /// <summary>
    /// The signed-in name is the trimmed and composed form, not the typed one: "  Ann Lee \t"
    /// becomes "Ann Lee", while an ideographic space inside a name stays.
    /// </summary>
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

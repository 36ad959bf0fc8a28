/*
 * Posts names to the sign-up endpoint and checks the status, the reason given and the number of
 * players left in the database. The tests live in an abstract class, and the two sealed classes at
 * the end run them all against a single Redis and against a cluster. The look-alike tests rest on
 * the name skeleton, under which a taken name is stored.
 */
using System.Net;
using System.Net.Http.Json;
using Tock.Platform.GameServices;

namespace Tock.Server.Tests;

/// <summary>Sign-up refuses a name that hides, and one that poses as a player's name already taken.</summary>
public abstract class NameTests(ServerFixture server) : ServerTests(server)
{
    // Taken first, then a name that looks the same: by case, fullwidth forms, Cyrillic and Greek
    // letters, digits for letters, a doubled space.
    public static TheoryData<string, string> LookAlikes => new()
    {
        { "Ann Lee", "ann lee" },
        { "Ann Lee", "ANN LEE" },
        { "Ann Lee", "\uFF21\uFF4E\uFF4E \uFF2C\uFF45\uFF45" },
        { "Ann Lee", "\u0410nn L\u0435\u0435" },
        { "Ann Lee", "\u0391nn  Lee" },
        { "Bob", "B0b" },
        { "Bill", "B1ll" },
    };

    /// <summary>
    /// In order: two kinds of blank character, a right-to-left override inside a name, one letter
    /// under 2000 combining accents, 17 letters of four UTF-8 bytes each (68 bytes), and
    /// punctuation alone.
    /// </summary>
    public static TheoryData<string, string> HiddenNames => new()
    {
        { "\u3164", PlayerName.UnprintableMessage },
        { "\u2800\u2800", PlayerName.UnprintableMessage },
        { "Ann\u202ELee", PlayerName.UnprintableMessage },
        { "a" + new string('\u0301', 2000), PlayerName.TooManyMarksMessage },
        { string.Concat(Enumerable.Repeat("\U00010400", 17)), PlayerName.TooManyBytesMessage },
        { "...", PlayerName.NoLetterMessage },
    };

    [SkippableTheory]
    [MemberData(nameof(LookAlikes))]
    public async Task ANameThatLooksLikeATakenOneIsRefused409AndMakesNoPlayer(string taken, string lookAlike)
    {
        var first = await Server.CreatePlayerAsync(taken);

        var answer = await Server.Client.PostAsJsonAsync("/players", new { name = lookAlike });

        Assert.Equal(HttpStatusCode.Conflict, answer.StatusCode);
        Assert.Equal(PlayerEndpoints.LooksTakenMessage, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail);
        // Both names must reduce to the same skeleton, and that skeleton's key must still point to
        // the first player, so the refused sign-up has not taken the name over.
        var skeleton = await Server.Database.HashGetAsync(PlayerStore.KeyOf(first.Id), PlayerStore.SkeletonField);
        Assert.Equal(NameSkeleton.Of(lookAlike), skeleton.ToString());
        Assert.Equal(first.Id, (await Server.Database.StringGetAsync(PlayerStore.NameKeyOf(skeleton.ToString()))).ToString());
        Assert.Equal(1, await Server.PlayersAsync());
    }

    [SkippableFact]
    public async Task OfLookAlikeNamesSigningUpAtOnceExactlyOneIsTaken()
    {
        // Eight spellings of one name, with a Cyrillic, a fullwidth and a Greek first letter among
        // them, posted together so that their checks can overlap.
        string[] names = ["Ann", "ann", "ANN", "\u0410nn", "\uFF41nn", "\u0391NN", "aNn", "AnN"];

        var answers = await Task.WhenAll(names.Select(name => Server.Client.PostAsJsonAsync("/players", new { name })));

        Assert.Single(answers, answer => answer.StatusCode == HttpStatusCode.Created);
        // The losers must get a plain conflict; a server error under the race would fail here.
        Assert.All(answers, answer => Assert.True(answer.StatusCode is HttpStatusCode.Created or HttpStatusCode.Conflict, $"{answer.StatusCode}"));
        Assert.Equal(1, await Server.PlayersAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(HiddenNames))]
    public async Task ANameThatHidesIsRefusedWithTheReasonTheGameShows(string name, string reason)
    {
        var answer = await ServerFixture.SignUpUnescapedAsync(Server.Client, name);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(reason, (await answer.Content.ReadFromJsonAsync<ProblemDetails>())!.Detail);
        Assert.Equal(0, await Server.PlayersAsync());
    }
}

[Collection(ServerCollection.Name)]
public sealed class NameOnOneRedisTests(OneRedisFixture server) : NameTests(server);

[Collection(ClusterCollection.Name)]
public sealed class NameOnAClusterTests(ClusterFixture server) : NameTests(server);

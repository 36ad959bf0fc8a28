/*
 * Checks that names a reader could confuse reduce to one skeleton and that distinct names do not.
 * Both tests compare the results of NameSkeleton.Of for a pair of names. The look-alike is first
 * passed through PlayerName.TryNormalize, while the other names go in as written.
 */
using Tock.Platform.GameServices;

namespace Tock.Tests.Platform.GameServices;

public sealed class NameSkeletonTests
{
    // Each pair: a player's name, and one a reader could take for it.
    public static TheoryData<string, string> LookAlikes => new()
    {
        { "ann", "Ann" },
        { "ANN LEE", "ann lee" },
        { "Ann", "\uFF21\uFF4E\uFF4E" },
        { "Ann", "\U0001D400\U0001D427\U0001D427" },
        { "paco", "\u0440\u0430\u0441\u043E" },
        { "Pace", "\u0420\u0430\u0441\u0435" },
        { "sexy", "\u0455\u0435\u0445\u0443" },
        { "Alice", "\u0391l\u0456c\u0435" },
        { "Boxer", "\u0392\u039F\u03A7\u0395R" },
        { "Bill", "B1lI" },
        { "Bill", "B\u04CFll" },
        { "Tom", "T0m" },
        { "Tom", "\u03A4\u041E\u041C" },
        { "Zoë", "Zoe\u0308" },
        { "Zoë", "Zo\u0435\u0308" },
        { "Ann Lee", "Ann  Lee" },
        { "Ann Lee", "Ann\u3000Lee" },
        { "Ann-Lee", "Ann\u2010Lee" },
        { "Ann", "\u24B6nn" },
    };

    // Names that look different and must not be taken for each other.
    public static TheoryData<string, string> Different => new()
    {
        { "Ann", "Anna" },
        { "Ann", "Ánn" },
        { "Ann Lee", "AnnLee" },
        { "Tom", "Tim" },
        { "player 1", "player 10" },
        { "player 10", "player 11" },
        { "\u6771", "\u6772" },
        { "Zoë", "Zoe" },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void NamesThatLookAlikeHaveOneSkeleton(string name, string lookAlike)
    {
        // A look-alike that is refused as a name fails here, with the refusal reason as the
        // failure text.
        Assert.True(PlayerName.TryNormalize(lookAlike, out var normalised, out var problem), problem);

        Assert.Equal(NameSkeleton.Of(name), NameSkeleton.Of(normalised));
    }

    /// <summary>
    /// Folding must not go too far: "player 10" and "player 11" still differ although 1 is folded
    /// with letters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Different))]
    public void NamesThatLookDifferentHaveDifferentSkeletons(string name, string other) =>
        Assert.NotEqual(NameSkeleton.Of(name), NameSkeleton.Of(other));
}

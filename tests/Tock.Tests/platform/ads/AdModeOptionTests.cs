/*
 * Checks that AdModeOption.Parse turns the usage's names into modes, accepts "NoFill" as well as
 * "nofill", and refuses other text, such as an empty value or one with a leading space.
 */
using Tock.Platform.Ads;

namespace Tock.Tests.Platform.Ads;

public sealed class AdModeOptionTests
{
    [Theory]
    [InlineData("normal", AdMode.Normal)]
    [InlineData("offline", AdMode.Offline)]
    [InlineData("nofill", AdMode.NoFill)]
    [InlineData("NoFill", AdMode.NoFill)]
    public void Each_mode_is_named_as_the_usage_names_it(string value, AdMode expected) =>
        Assert.Equal(expected, AdModeOption.Parse(value));

    [Theory]
    [InlineData("")]
    [InlineData("no-fill")]
    [InlineData("online")]
    [InlineData(" normal")]
    public void Anything_else_is_refused_with_the_choices(string value)
    {
        // Throws accepts this exact exception type, not one derived from it.
        var error = Assert.Throws<ArgumentException>(() => AdModeOption.Parse(value));

        Assert.Contains("normal, offline or nofill", error.Message);
    }
}

/*
 * Turns the ads option's text into an AdMode, or throws.
 */
namespace Tock.Platform.Ads;

/// <summary>The command line's choice of <see cref="AdMode"/>.</summary>
public static class AdModeOption
{
    public const string Name = "--ads";

    public static AdMode Parse(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Invariant lowercasing lets "OFFLINE" match even under a Turkish locale; empty or
        // space-padded text matches nothing and throws.
        return value.ToLowerInvariant() switch
        {
            "normal" => AdMode.Normal,
            "offline" => AdMode.Offline,
            "nofill" => AdMode.NoFill,
            _ => throw new ArgumentException($"{Name} takes normal, offline or nofill, not '{value}'."),
        };
    }
}

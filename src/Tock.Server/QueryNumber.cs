using System.Globalization;

namespace Tock.Server;

/// <summary>
/// A whole number given once in the query, read from its text, so one that is not a number is
/// answered as this server answers, not by the binder.
/// </summary>
public static class QueryNumber
{
    /// <summary>The number in range, the fallback when none is given, or null for anything else.</summary>
    public static int? Read(string[]? given, int fallback, int least, int most)
    {
        if (given is not { Length: > 0 })
        {
            return fallback;
        }

        return given is [{ } text] && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= least && value <= most
            ? value
            : null;
    }
}

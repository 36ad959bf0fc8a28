using System.Globalization;
using System.Reflection;

namespace Tock.Session.Replay;

/// <summary>
/// The rules this game library plays by, as its build stamped them (RulesVersion in Directory.Build.props): a
/// run log names them, and only a library of the same rules replays it. The commit, the server and
/// the desktop host do not enter into it, so a fix there leaves every waiting log replayable.
/// </summary>
public static class RulesVersion
{
    public const string MetadataKey = "TockRules";

    public static int Current { get; } = Of(typeof(RulesVersion).Assembly)
        ?? throw new InvalidOperationException("The game library was built without its rules version.");

    /// <summary>The rules version a game library's assembly was stamped with, or null when it carries none.</summary>
    public static int? Of(Assembly assembly)
    {
        foreach (var metadata in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (metadata.Key == MetadataKey && int.TryParse(metadata.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            {
                return version;
            }
        }

        return null;
    }
}

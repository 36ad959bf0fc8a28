using System.Reflection;

namespace Tock.Session.Replay;

/// <summary>The game's version as its build stamped it (with the source revision when there is one): a run log names it, and only the same build replays it.</summary>
public static class BuildVersion
{
    public static string Current { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildVersion).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}

using System.Reflection;

namespace Tock.Session.Replay;

/// <summary>The game's version as its build stamped it (with the source revision when there is one): what --version shows and a run log names for people; the rules that replay a log are <see cref="RulesVersion"/>.</summary>
public static class BuildVersion
{
    public static string Current { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildVersion).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}

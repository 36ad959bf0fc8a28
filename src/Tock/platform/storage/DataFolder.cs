namespace Tock.Platform.Storage;

/// <summary>Decides where the game keeps its saved data.</summary>
public static class DataFolder
{
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "TOCK_DATA_DIR";

    /// <summary>
    /// The full path given by <c>--data-dir PATH</c> or <c>--data-dir=PATH</c> (the last one wins),
    /// else by <c>TOCK_DATA_DIR</c>, else a "Tock" folder in the user's local application data.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> getEnvironmentVariable)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);

        string? fromArgs = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Option)
            {
                if (i + 1 == args.Count)
                    throw new ArgumentException($"{Option} must be followed by a folder, as in '{Option} ./saves'.", nameof(args));
                fromArgs = RequireValue(args[++i]);
            }
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                fromArgs = RequireValue(args[i][(Option.Length + 1)..]);
            }
        }
        if (fromArgs is not null)
            return Path.GetFullPath(fromArgs);

        var fromEnvironment = getEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Path.GetFullPath(fromEnvironment);

        var localData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.GetFullPath(Path.Combine(localData, "Tock"));
    }

    private static string RequireValue(string value) =>
        string.IsNullOrWhiteSpace(value)
            ? throw new ArgumentException($"{Option} was given an empty folder.", "args")
            : value;
}

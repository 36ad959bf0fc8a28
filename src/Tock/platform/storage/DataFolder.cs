namespace Tock.Platform.Storage;

/// <summary>The folder where saved data lives when the host is not told of another.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "TOCK_DATA_DIR";

    /// <summary>
    /// The full path given by <c>TOCK_DATA_DIR</c>, else a "Tock" folder in the user's local
    /// application data.
    /// </summary>
    public static string Default(Func<string, string?> getEnvironmentVariable)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);

        var fromEnvironment = getEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        var localData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.GetFullPath(Path.Combine(localData, "Tock"));
    }
}

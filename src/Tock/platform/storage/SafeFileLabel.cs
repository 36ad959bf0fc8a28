namespace Tock.Platform.Storage;

/// <summary>Turns a caller's label into a file-name part that cannot leave its folder.</summary>
internal static class SafeFileLabel
{
    private const int maxLength = 64;

    private static readonly HashSet<string> windowsDeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Letters, digits, '-' and '_' only: no separators, dots or drive colons survive.</summary>
    public static string From(string label)
    {
        var chars = new char[Math.Min(label.Length, maxLength)];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = char.IsAsciiLetterOrDigit(label[i]) || label[i] is '-' or '_' ? label[i] : '_';
        }

        var safe = new string(chars);
        if (safe.Length == 0)
        {
            return "value";
        }
        // Windows opens a device, not a file, for "CON.anything".
        return windowsDeviceNames.Contains(safe) ? safe + "_" : safe;
    }
}

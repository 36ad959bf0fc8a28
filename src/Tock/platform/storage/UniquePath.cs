using System.Globalization;

namespace Tock.Platform.Storage;

/// <summary>Names for files that must never take the place of an earlier one.</summary>
internal static class UniquePath
{
    public static string Stamp(DateTime utcNow) => utcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);

    /// <summary><paramref name="stem"/> + <paramref name="extension"/>, with "-n" after the stem when that is taken.</summary>
    public static string Next(string folder, string stem, string extension)
    {
        var path = Path.Combine(folder, stem + extension);
        for (var n = 1; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n}{extension}");
        }

        return path;
    }
}

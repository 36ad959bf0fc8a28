namespace Tock.Desktop;

/// <summary>
/// The folder of files the game reads at run time: beside the executable, or, in a macOS app
/// bundle, in Contents/Resources, where signing expects data rather than beside the code in
/// Contents/MacOS.
/// </summary>
internal static class ShippedAssets
{
    public static string Folder { get; } = Find(AppContext.BaseDirectory);

    public static string Find(string programFolder)
    {
        var beside = Path.Combine(programFolder, "assets");
        var inBundle = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "assets"));
        return !Directory.Exists(beside) && Directory.Exists(inBundle) ? inBundle : beside;
    }
}

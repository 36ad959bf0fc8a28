/*
 * Builds a throwaway bundle tree with just the assets folders a case names, then checks which path
 * ShippedAssets.Find answers; xUnit makes a new instance, and so a new root, for each case.
 */
using Tock.Desktop;

namespace Tock.Tests.Desktop;

/// <summary>The assets folder beside the program, or in a macOS bundle's Resources when nothing stands beside it.</summary>
public sealed class ShippedAssetsTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tock-assets-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// With both folders present the one beside the program wins; with neither, the answer is still
    /// that path, though nothing exists there.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Tock.app/Contents/MacOS/assets" }, "Tock.app/Contents/MacOS/assets")]
    [InlineData(new[] { "Tock.app/Contents/Resources/assets" }, "Tock.app/Contents/Resources/assets")]
    [InlineData(new[] { "Tock.app/Contents/MacOS/assets", "Tock.app/Contents/Resources/assets" }, "Tock.app/Contents/MacOS/assets")]
    [InlineData(new string[0], "Tock.app/Contents/MacOS/assets")]
    public void TheFolderIsFoundWhereTheBuildPutIt(string[] present, string expected)
    {
        foreach (var folder in present)
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
        }

        // In the Resources-only and empty cases this folder is never created, so Find has to work
        // from the path alone.
        var program = Path.Combine(root, "Tock.app", "Contents", "MacOS");
        Assert.Equal(Path.Combine(root, expected), ShippedAssets.Find(program));
    }

    public void Dispose()
    {
        // The case with no folders never creates root, so the delete throws there and that must
        // not fail the test.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

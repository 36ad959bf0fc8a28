/*
 * Checks how DataFolder.Default picks a folder from a lookup function handed to it, so the tests
 * do not depend on the real process environment. A non-blank TOCK_DATA_DIR comes back as a full
 * path; null, empty or blank text gives a folder named Tock.
 */
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

/// <summary>The default data folder; the command line's <c>--data-dir</c> is the desktop app's (DesktopOptionsTests).</summary>
public sealed class DataFolderTests
{
    [Theory]
    [InlineData("from-env")]
    [InlineData("relative/env")]
    public void TheEnvironmentNamesTheFolderInFull(string environment)
    {
        Assert.Equal(Path.GetFullPath(environment), DataFolder.Default(EnvironmentWith(environment)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void WithNoEnvironmentTheDefaultIsATockFolderUnderLocalData(string? environment)
    {
        var folder = DataFolder.Default(EnvironmentWith(environment));

        Assert.True(Path.IsPathFullyQualified(folder));
        Assert.Equal("Tock", Path.GetFileName(folder));
    }

    /// <summary>
    /// Answers null for any other name, as an unset variable would.
    /// </summary>
    private static Func<string, string?> EnvironmentWith(string? dataDir) =>
        name => name == "TOCK_DATA_DIR" ? dataDir : null;
}

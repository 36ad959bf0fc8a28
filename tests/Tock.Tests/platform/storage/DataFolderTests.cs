using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

public sealed class DataFolderTests
{
    private static readonly string fromArg = Path.Combine(Path.GetTempPath(), "from-arg");
    private static readonly string fromEnv = Path.Combine(Path.GetTempPath(), "from-env");

    public static TheoryData<string[], string?, string> Choices => new()
    {
        { ["--data-dir", fromArg], fromEnv, fromArg },
        { ["--fullscreen", $"--data-dir={fromArg}"], fromEnv, fromArg },
        { ["--data-dir", fromEnv, $"--data-dir={fromArg}"], null, fromArg },
        { ["--data-dir", "relative/saves"], null, Path.GetFullPath("relative/saves") },
        { [], fromEnv, fromEnv },
        { ["--data-directory", fromArg], fromEnv, fromEnv },
        { [], "relative-env", Path.GetFullPath("relative-env") },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheArgumentWinsThenTheEnvironment(string[] args, string? environment, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(args, EnvironmentWith(environment)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void WithNeitherTheDefaultIsATockFolderUnderLocalData(string? environment)
    {
        var folder = DataFolder.Resolve(["--fullscreen"], EnvironmentWith(environment));

        Assert.True(Path.IsPathFullyQualified(folder));
        Assert.Equal("Tock", Path.GetFileName(folder));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--fullscreen", "--data-dir")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir", "")]
    public void AMissingFolderAfterTheOptionIsRejectedClearly(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(args, EnvironmentWith(fromEnv)));

        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    private static Func<string, string?> EnvironmentWith(string? dataDir) =>
        name => name == "TOCK_DATA_DIR" ? dataDir : null;
}

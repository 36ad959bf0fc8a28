using Tock.Session.Replay;

namespace Tock.Server.Tests;

/// <summary>
/// The catalogue as an operator leaves it: each entry that is the rules version its folder names is
/// held beside this build's own; any other is skipped with one error line that says what is wrong
/// with it, and the server goes on with the rest.
/// </summary>
public sealed class RulesCatalogueTests : IDisposable
{
    private readonly string catalogue = Directory.CreateTempSubdirectory("tock-rules-catalogue-").FullName;
    private readonly CollectedLogs lines = new();

    public static TheoryData<string, string, string?> Entries => new()
    {
        // the folder's name, what it holds, the error line's words (none: held)
        { "next", "the next release", null },
        { "own", "a copy of this build's library", null },
        { "next", "a copy of this build's library", $"its Tock.dll plays rules version {RulesVersion.Current}, not {NextRelease.Rules}" },
        { "beta", "the next release", "its name is not a rules version" },
        { "next", "nothing", "it holds no Tock.dll" },
        { "9", "the next release", $"its Tock.dll plays rules version {NextRelease.Rules}, not 9" },
        { "next", "text named Tock.dll", "its Tock.dll cannot be loaded" },
    };

    public void Dispose() => Directory.Delete(catalogue, recursive: true);

    [Theory]
    [MemberData(nameof(Entries))]
    public void AnEntryIsHeldWhenItIsTheRulesItsFolderNamesAndSkippedWithOneLineWhenNot(string name, string holds, string? error)
    {
        var number = name switch
        {
            "next" => NextRelease.Rules,
            "own" => RulesVersion.Current,
            _ => (int?)null,
        };
        var folder = Directory.CreateDirectory(Path.Combine(catalogue, number?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? name)).FullName;
        var library = Path.Combine(folder, RulesCatalogue.GameLibrary);
        switch (holds)
        {
            case "the next release":
                File.Copy(Path.Combine(NextRelease.Folder, RulesCatalogue.GameLibrary), library);
                break;
            case "a copy of this build's library":
                File.Copy(typeof(RulesVersion).Assembly.Location, library);
                break;
            case "text named Tock.dll":
                File.WriteAllText(library, "not an assembly");
                break;
        }

        var held = new RulesCatalogue(catalogue, lines);

        if (error is null)
        {
            // This build's own rules are held once, by its own library.
            Assert.Equal(name == "own" ? [RulesVersion.Current] : [RulesVersion.Current, NextRelease.Rules], held.Held);
            Assert.Empty(lines.Lines);
        }
        else
        {
            Assert.Equal([RulesVersion.Current], held.Held);
            var line = Assert.Single(lines.Lines);
            Assert.Contains(folder, line, StringComparison.Ordinal);
            Assert.Contains(error, line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ThisBuildKeepsItsOwnRulesInTheCatalogueForTheBuildThatReplacesIt()
    {
        var own = Path.Combine(catalogue, RulesVersion.Current.ToString(System.Globalization.CultureInfo.InvariantCulture), RulesCatalogue.GameLibrary);

        _ = new RulesCatalogue(catalogue, lines);

        Assert.Equal(File.ReadAllBytes(typeof(RulesVersion).Assembly.Location), File.ReadAllBytes(own));
        Assert.Equal([RulesVersion.Current.ToString(System.Globalization.CultureInfo.InvariantCulture)], Directory.GetDirectories(catalogue).Select(Path.GetFileName));
        Assert.Equal([RulesCatalogue.GameLibrary], Directory.GetFiles(Path.GetDirectoryName(own)!).Select(Path.GetFileName));
        Assert.Empty(lines.Lines);
    }
}

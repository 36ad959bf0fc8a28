using System.Globalization;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// The rules versions this server replays: its own game library's, always, and each release's kept
/// in the catalogue folder (Rules:Catalogue), one folder a version named by its number, holding that
/// release's Tock.dll and whatever it needs beyond the framework; the server puts its own there at
/// start, so an upgrade keeps the rules it replaced. Each entry is opened once at start
/// to check it is what its name says; a broken one is skipped with an error line rather than
/// stopping the server, since a run of rules the server lacks is not refused: it waits in its
/// player's outbox until the entry is mended.
/// </summary>
public sealed class RulesCatalogue
{
    public const string TooOld = "This version of the game is too old for the board; update";

    public const string TooNew = "The board is not ready for this version yet; the run goes when it is";

    public const string GameLibrary = "Tock.dll";

    private readonly SortedDictionary<int, string> folders = [];

    public RulesCatalogue(string? catalogue, ILogger logger)
    {
        var own = Path.GetDirectoryName(typeof(RulesVersion).Assembly.Location)!;
        folders[RulesVersion.Current] = own;
        if (catalogue is not null)
        {
            KeepOwn(catalogue, logger);
        }

        if (catalogue is not null && Directory.Exists(catalogue))
        {
            string[] entries;
            try
            {
                entries = Directory.GetDirectories(catalogue);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                throw new SettingException($"Rules:Catalogue {catalogue} cannot be read: {e.Message}");
            }

            foreach (var folder in entries)
            {
                if (Entry(folder) is { } why)
                {
                    logger.LogError("The rules catalogue's {Folder} is skipped: {Why}; runs of its rules wait in their players' outboxes until it is mended", folder, why);
                }
            }
        }

        logger.LogInformation("Replaying the rules versions {Held} (this build's is {Own}), from the catalogue {Catalogue}", string.Join(", ", folders.Keys), RulesVersion.Current, catalogue ?? "(none)");
    }

    public IReadOnlyCollection<int> Held => folders.Keys;

    /// <summary>The catalogue from the settings' folder.</summary>
    public static RulesCatalogue From(ServerSettings settings, ILogger<RulesCatalogue> logger) => new(settings.RulesCatalogue, logger);

    /// <summary>Why a log of these rules cannot be replayed here, as its player is told; null when they are held.</summary>
    public string? Unheld(int rules) => folders.ContainsKey(rules) ? null : rules > folders.Keys.Max() ? TooNew : TooOld;

    /// <summary>The folder whose game library plays these rules.</summary>
    public string FolderOf(int rules) => folders[rules];

    /// <summary>
    /// Puts this build's game library in the catalogue if its rules are not there yet, so the build
    /// that replaces this one still replays the runs waiting to be sent on them. Copied under another
    /// name and moved in, so a start cut short never leaves half a library to be read.
    /// </summary>
    private static void KeepOwn(string catalogue, ILogger logger)
    {
        var folder = Path.Combine(catalogue, RulesVersion.Current.ToString(CultureInfo.InvariantCulture));
        var library = Path.Combine(folder, GameLibrary);
        if (File.Exists(library))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            var copying = library + ".copying";
            File.Copy(typeof(RulesVersion).Assembly.Location, copying, overwrite: true);
            File.Move(copying, library);
            logger.LogInformation("Kept this build's rules, version {Rules}, in the catalogue at {Folder}, for the builds after it", RulesVersion.Current, folder);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            logger.LogWarning("This build's rules, version {Rules}, could not be kept in the catalogue at {Folder} ({Problem}): unpack this release's tock-rules archive there before moving to a build of other rules, or the runs waiting on these will be too old for it", RulesVersion.Current, folder, e.Message);
        }
    }

    // Why the folder is no rules version the server can replay, or null once it is held.
    private string? Entry(string folder)
    {
        var name = Path.GetFileName(folder);
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var rules) || rules <= 0)
        {
            return "its name is not a rules version (a whole number)";
        }

        if (rules == RulesVersion.Current)
        {
            // This build's own library plays them; a copy here changes nothing.
            return null;
        }

        if (!File.Exists(Path.Combine(folder, GameLibrary)))
        {
            return $"it holds no {GameLibrary}";
        }

        GameLibraryContext? context = null;
        try
        {
            context = new GameLibraryContext($"rules {rules} check", folder, isCollectible: true);
            context.Entry();
            var stamped = RulesVersion.Of(context.Game);
            if (stamped != rules)
            {
                return $"its {GameLibrary} plays rules version {stamped?.ToString(CultureInfo.InvariantCulture) ?? "(none)"}, not {rules}";
            }

            folders[rules] = folder;
            return null;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException or TypeLoadException or MissingMethodException or ArgumentException)
        {
            return $"its {GameLibrary} cannot be loaded ({e.Message})";
        }
        finally
        {
            context?.Unload();
        }
    }
}

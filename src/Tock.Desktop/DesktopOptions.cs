/*
 * Turns the command-line arguments into one immutable set of options, or throws an
 * ArgumentException whose message can be shown to the user. Parse walks the arguments once,
 * copying the record for each option it meets, then refuses combinations that contradict each
 * other. The data folder takes a separate path: Parse only steps over it, and ResolveDataFolder
 * scans the same arguments for it, falling back to the environment. Small helpers fetch and check
 * each value, so a malformed one fails here, before a game starts.
 */
using System.Globalization;
using System.Numerics;
using Tock.Core;
using Tock.Desktop.Host;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.UI;
using Tock.Session.Replay;

namespace Tock.Desktop;

/// <summary>The command line, parsed once; bad input is reported with the usage, never guessed at.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Shared by Parse, which skips the option, and ResolveDataFolder, which reads it, so both
    /// match the same spelling.
    /// </summary>
    public const string DataDirOption = "--data-dir";
    public const string AdsOption = "--ads";

    /// <summary>
    /// The canvas size is filled in from Canvas, so the help follows a change there. The other
    /// defaults quoted in the text, such as the 2 seconds of --after, are typed by hand and must be
    /// kept in step with Parse.
    /// </summary>
    public static readonly string Usage = $"""
        Tock: tap every clock before it fills.

        Usage: Tock.Desktop [options]

          --data-dir PATH      where the save and the log live (default: the user's local
                               application-data folder under Tock; also TOCK_DATA_DIR)
          --seed N             seed the random source, for a game that plays the same way twice
          --ads MODE           house adverts that load (normal, the default), fail as when
                               offline (offline), or never fill (nofill)
          --screenshot FILE    run for --after seconds of game time, write a PNG of the window, quit
          --after SECONDS      game time before the screenshot (default 2)
          --click X,Y;X,Y      canvas points to press first, one a frame (origin at the centre,
                               y up, {Canvas.Width} by {Canvas.Height}), e.g. --click 0,-470 presses PLAY
          --autoplay           let the autoplayer play: it taps the clocks, never a trap, and
                               answers the lose menu (not with --leaderboard)
          --headless           no window: the game, its services and its save, nothing drawn
          --speed N            game time N times faster than the clock (headless runs as fast
                               as it can without it)
          --for SECONDS        quit after that much game time, saving on the way
          --quit-after-first-frame
                               draw one frame in the window, then quit as closing it does (how
                               a start-up is timed whole)
          --sign-in NAME       sign in to the leaderboards as NAME at start, as if typed on the
                               sign-in screen, so that new high scores go to the board
          --leaderboard URL    send each finished run to the leaderboard server at URL, whose
                               board, with the player's place, the window's board shows; runs
                               wait in the data folder's outbox.json while the server cannot be
                               reached, and the player's id and secret are kept in
                               leaderboard-player.json; https, unless the server is on this
                               machine (127.0.0.1, ::1, localhost)
          --replay FILE        play a run log again in the window, at its own pace (and --speed);
                               with --headless, check it and print its final score (exit 0), or
                               where the replay departs from the run (exit 1); a log that cannot
                               be read exits 2. Each launch keeps its log in the data folder's runs/
          --window-place X,Y,WIDTH,HEIGHT
                               with --replay: open the window there, at that size
          --close-at-end       with --replay: close once the run is played out, or at Esc (how
                               a WATCH on the board's rows plays a run)
          --version            print the game's version and exit
          --help               show this text

        Controls: click a clock to tap it; Enter or Space presses PLAY, RESTART, RESUME or CLOSE.
        Esc pauses (RESUME, QUIT); F11 fullscreen, M mute. Quitting or closing the window saves.
        Volume, fullscreen, the window's place, reduced motion and the hints seen are kept in
        settings.json in the data folder.
        """;

    /// <summary>
    /// Set only in the last step of Parse, so the options returned for --help and --version keep
    /// this default and carry no usable folder.
    /// </summary>
    public string DataFolder { get; init; } = "";

    /// <summary>
    /// Null when no seed was given. Any int is accepted, negatives included.
    /// </summary>
    public int? Seed { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>What <c>--version</c> prints: the version run logs carry, so a log can be matched to the build that replays it.</summary>
    public static string VersionLine => $"Tock {BuildVersion.Current}, rules version {RulesVersion.Current}";

    public ScreenshotScript? Screenshot { get; init; }

    public AdMode Ads { get; init; } = AdMode.Normal;

    /// <summary>No window: the engine loop, the services and the save, nothing drawn.</summary>
    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Game time per second of wall clock; null runs a window at its own pace and headless as fast as it can.</summary>
    public float? Speed { get; init; }

    /// <summary>Seconds of game time after which the game quits, saving on the way.</summary>
    public double? For { get; init; }

    /// <summary>The window quits, saving, as soon as its first frame is presented.</summary>
    public bool QuitAfterFirstFrame { get; init; }

    /// <summary>The player signed in to the leaderboards at start, already normalized; null leaves the sign-in to the player.</summary>
    public string? SignIn { get; init; }

    /// <summary>The leaderboard server that finished runs are sent to; null keeps to the local board.</summary>
    public Uri? Leaderboard { get; init; }

    /// <summary>A run log to play again instead of a new run.</summary>
    public string? Replay { get; init; }

    /// <summary>Where a replay's window opens, in place of the place kept in the settings.</summary>
    public WindowPlace? WindowPlace { get; init; }

    /// <summary>The replay's window closes once the run is played out, or at Esc.</summary>
    public bool CloseAtEnd { get; init; }

    /// <summary>
    /// An option given twice keeps its last value, since each case overwrites the one before. The
    /// environment lookup is used only to find the data folder, when the arguments name none.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new DesktopOptions();
        // The three screenshot settings may come in any order, so they are gathered in locals and
        // joined into one ScreenshotScript after the loop.
        string? screenshot = null;
        var after = 2f;
        IReadOnlyList<Vector2> clicks = [];
        // A case that takes a value moves i onto it with ++i, and the loop's own i++ then steps
        // past it. For --seed 7 at index 0, the value is read at 1 and the next option at 2. The
        // value is taken as it stands, even if it begins with dashes.
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    // Returns at once, dropping whatever was gathered: later arguments are not
                    // looked at and the combination checks do not run. A bad argument placed
                    // earlier has already thrown by then. --version works the same way.
                    return new DesktopOptions { ShowHelp = true };
                case "--version":
                    return new DesktopOptions { ShowVersion = true };
                case "--seed":
                    // The cast loses nothing: with whole set, Number lets through only integers
                    // within the range of int, and a double holds each of those exactly.
                    options = options with { Seed = (int)Number(args, ++i, "--seed", whole: true) };
                    break;
                case AdsOption:
                    options = options with { Ads = ParseAdMode(Value(args, ++i, AdsOption)) };
                    break;
                case "--screenshot":
                    screenshot = Value(args, ++i, "--screenshot");
                    break;
                case "--after":
                    after = (float)Number(args, ++i, "--after");
                    break;
                case "--click":
                    clicks = ScreenshotScript.ParseClicks(Value(args, ++i, "--click"));
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--speed":
                    options = options with { Speed = (float)Positive(args, ++i, "--speed") };
                    break;
                case "--for":
                    options = options with { For = Number(args, ++i, "--for") };
                    break;
                case "--replay":
                    // Made absolute now, against the current folder, so a later change of working
                    // directory cannot shift which file is meant.
                    options = options with { Replay = Path.GetFullPath(Value(args, ++i, "--replay")) };
                    break;
                case "--window-place":
                    options = options with { WindowPlace = ParsePlace(Value(args, ++i, "--window-place")) };
                    break;
                case "--quit-after-first-frame":
                    options = options with { QuitAfterFirstFrame = true };
                    break;
                case "--close-at-end":
                    options = options with { CloseAtEnd = true };
                    break;
                case "--leaderboard":
                    options = options with { Leaderboard = ServerAddress(Value(args, ++i, "--leaderboard")) };
                    break;
                case "--sign-in":
                    options = options with { SignIn = PlayerNameArgument(Value(args, ++i, "--sign-in")) };
                    break;
                case DataDirOption:
                    // Only steps over the folder, which would otherwise be taken for an unknown
                    // option. If --data-dir is the last argument, this runs past the end, the loop
                    // stops, and ResolveDataFolder reports the missing folder.
                    i++;
                    break;
                default:
                    // The joined form, --data-dir=PATH, is a single argument, so it cannot match a
                    // case label and is let through here for ResolveDataFolder to read.
                    if (!args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"Unknown option '{args[i]}'.");
                    }

                    break;
            }
        }

        // The combination checks wait until the loop is done, so the order in which the options
        // were typed makes no difference.
        if (options.Headless && screenshot is not null)
        {
            throw new ArgumentException("--screenshot needs a window; it cannot go with --headless.");
        }

        if (options.Headless && options.QuitAfterFirstFrame)
        {
            throw new ArgumentException("--quit-after-first-frame needs a window; it cannot go with --headless.");
        }

        // The server replays every run it is sent; the autoplayer's would go on the board as a player's.
        if (options.Autoplay && options.Leaderboard is not null)
        {
            throw new ArgumentException("--autoplay plays for nobody; it cannot go with --leaderboard.");
        }

        if (options.Replay is not null && (options.Autoplay || options.SignIn is not null || screenshot is not null || options.Leaderboard is not null))
        {
            throw new ArgumentException("--replay plays a recorded run; it cannot go with --autoplay, --sign-in, --screenshot or --leaderboard.");
        }

        // Both options act on a replay's window, so either one is refused when there is no replay
        // or when --headless leaves no window.
        if ((options.WindowPlace is not null || options.CloseAtEnd) && (options.Replay is null || options.Headless))
        {
            throw new ArgumentException("--window-place and --close-at-end go with --replay, in a window.");
        }

        // Without --screenshot the script stays null, whatever --after or --click gave. A missing
        // or blank data folder throws here, after the checks above, so a forbidden combination is
        // reported first.
        return options with
        {
            DataFolder = ResolveDataFolder(args, environment),
            Screenshot = screenshot is null ? null : new ScreenshotScript(Path.GetFullPath(screenshot), after, clicks),
        };
    }

    /// <summary>The <see cref="AdMode"/> named by <c>--ads</c>'s value.</summary>
    public static AdMode ParseAdMode(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Case is ignored, so Offline and OFFLINE both match, and the invariant culture keeps that
        // true under locales with their own casing rules.
        return value.ToLowerInvariant() switch
        {
            "normal" => AdMode.Normal,
            "offline" => AdMode.Offline,
            "nofill" => AdMode.NoFill,
            _ => throw new ArgumentException($"{AdsOption} takes normal, offline or nofill, not '{value}'."),
        };
    }

    /// <summary>
    /// The full path given by <c>--data-dir PATH</c> or <c>--data-dir=PATH</c> (the last one wins),
    /// else the engine's <see cref="Platform.Storage.DataFolder.Default"/> (<c>TOCK_DATA_DIR</c>, else
    /// a "Tock" folder in the user's local application data). Other arguments are left to
    /// <see cref="Parse"/>.
    /// </summary>
    public static string ResolveDataFolder(IReadOnlyList<string> args, Func<string, string?> getEnvironmentVariable)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);

        string? fromArgs = null;
        // Runs through all the arguments without stopping at the first match, which is how the
        // last folder given wins. A blank folder throws even if a good one follows it.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == DataDirOption)
            {
                if (i + 1 == args.Count)
                {
                    throw new ArgumentException($"{DataDirOption} must be followed by a folder, as in '{DataDirOption} ./saves'.", nameof(args));
                }

                // Moves i onto the folder so that the next round does not examine it as an option.
                fromArgs = RequireFolder(args[++i]);
            }
            else if (args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                // Cuts off the name and the equals sign, 10 + 1 characters: --data-dir=saves
                // leaves saves. With nothing after the sign the remainder is empty, and
                // RequireFolder throws.
                fromArgs = RequireFolder(args[i][(DataDirOption.Length + 1)..]);
            }
        }

        // The command line beats the environment, which is consulted only when no argument named a
        // folder. A relative path is taken from the current folder.
        return fromArgs is not null ? Path.GetFullPath(fromArgs) : Platform.Storage.DataFolder.Default(getEnvironmentVariable);
    }

    /// <summary>
    /// Path.GetFullPath would throw its own, less helpful error on an empty path, so blank ones are
    /// stopped here with the option's name in the message.
    /// </summary>
    private static string RequireFolder(string value) =>
        string.IsNullOrWhiteSpace(value)
            ? throw new ArgumentException($"{DataDirOption} was given an empty folder.", "args")
            : value;

    /// <summary>
    /// The caller has already advanced the index, so for an option that ends the command line it
    /// equals args.Count, and this throws the option's own message instead of an index error.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, int index, string option) =>
        index < args.Count ? args[index] : throw new ArgumentException($"{option} needs a value.");

    private static Uri ServerAddress(string text)
    {
        // The scheme test matters as well as the parse: localhost:5000 is a valid absolute Uri,
        // but its scheme is localhost, so it is refused. Uri lowers the scheme's case, so HTTPS
        // also passes.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"--leaderboard takes the server's http or https address, as in http://127.0.0.1:5000, not '{text}'.");
        }

        // The player's secret and tokens ride on every call, so plain http is only for a server on this machine.
        // Uri reads 127.0.0.0/8, ::1 and localhost as loopback, however they are spelt.
        return address.Scheme == "https" || address.IsLoopback
            ? address
            : throw new ArgumentException($"--leaderboard needs https for '{address.Host}': over http the player's secret and tokens would cross the network in the clear (http is for 127.0.0.1, ::1 or localhost).");
    }

    /// <summary>
    /// 10,-20,540,960 opens a 540 by 960 window at x 10, y -20. The position may be negative, as on
    /// a monitor to the left of or above the main one.
    /// </summary>
    private static WindowPlace ParsePlace(string text)
    {
        var parts = text.Split(',');
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // Only a leading sign is allowed, so spaces, decimals and values too large for an int
            // all fail.
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                // An empty array cannot match the four-part pattern below, so a bad number ends in
                // the same error as a wrong count or a size of 0.
                values = [];
                break;
            }
        }

        return values is [var x, var y, > 0 and var width, > 0 and var height]
            ? new WindowPlace(x, y, width, height)
            : throw new ArgumentException($"--window-place takes X,Y,WIDTH,HEIGHT in whole pixels, the size above 0, not '{text}'.");
    }

    /// <summary>
    /// Gives back the normalized name, not the typed text; a refused name passes its reason on to
    /// the user.
    /// </summary>
    private static string PlayerNameArgument(string typed) =>
        PlayerName.TryNormalize(typed, out var name, out var problem) ? name : throw new ArgumentException($"--sign-in: {problem}");

    /// <summary>
    /// Has two modes. Whole numbers may be negative but take no point or exponent, so 1.5 fails.
    /// Otherwise decimals and exponents are read, as in 0.5 or 1e2, but the value must be 0 or
    /// more. The invariant culture makes the point the decimal sign on every machine.
    /// </summary>
    private static double Number(IReadOnlyList<string> args, int index, string option, bool whole = false)
    {
        var text = Value(args, index, option);
        var style = whole ? NumberStyles.AllowLeadingSign : NumberStyles.Float;
        // The finite test turns away NaN and Infinity, which TryParse accepts as words. The range
        // test then stops a whole number such as 3000000000, which fits a double but not an int.
        if (double.TryParse(text, style, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            && (whole ? value is >= int.MinValue and <= int.MaxValue : value >= 0))
        {
            return value;
        }

        throw new ArgumentException($"{option} takes {(whole ? "a whole number" : "a number of seconds, 0 or more")}, not '{text}'.");
    }

    /// <summary>
    /// Number has already refused negatives, so only 0 is left to turn away; at speed 0 game time
    /// would not advance.
    /// </summary>
    private static double Positive(IReadOnlyList<string> args, int index, string option)
    {
        var value = Number(args, index, option);
        return value > 0 ? value : throw new ArgumentException($"{option} must be more than 0.");
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>
/// The real desktop game, started as a player would start it (dotnet Tock.Desktop.dll --data-dir
/// FOLDER) on an <see cref="XvfbDisplay"/>, and driven from outside through X: find its window,
/// press keys, click, take screenshots, wait for it to end. Disposing kills it if it still runs.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const string WindowTitle = "Tock";

    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(15);

    private readonly Process process;
    private readonly StringBuilder output;
    private readonly StringBuilder error;
    private readonly IReadOnlyDictionary<string, string> environment;
    private string? windowId;

    private DesktopApp(Process process, StringBuilder output, StringBuilder error, IReadOnlyDictionary<string, string> environment, string dataFolder)
    {
        this.process = process;
        this.output = output;
        this.error = error;
        this.environment = environment;
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }

    /// <summary>The X window id, once <see cref="WaitForWindow"/> has found it.</summary>
    public string WindowId => windowId ?? throw new InvalidOperationException("WaitForWindow has not found the window yet.");

    public bool HasExited => process.HasExited;

    /// <summary>Everything the game printed so far, standard output then standard error.</summary>
    public string Output => $"stdout:\n{ExternalTool.Read(output)}\nstderr:\n{ExternalTool.Read(error)}";

    /// <summary>
    /// The desktop app's assembly built beside this test assembly: walks up from this assembly's folder
    /// (…/tests/Tock.Tests/bin/CONFIGURATION/TFM) to the folder holding Tock.slnx, then down into
    /// src/Tock.Desktop/bin/CONFIGURATION/TFM.
    /// </summary>
    public static string LocateAssembly()
    {
        var here = TestAssemblyFolder();
        var framework = here.Name;
        var configuration = here.Parent?.Name
            ?? throw new InvalidOperationException($"Cannot tell the build configuration from {here.FullName}.");

        var dll = Path.Combine(RepositoryRoot(), "src", "Tock.Desktop", "bin", configuration, framework, "Tock.Desktop.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException($"The desktop app is not built at {dll}; build the solution first (dotnet build Tock.slnx -c {configuration}).", dll);
        }

        return dll;
    }

    /// <summary>The folder above this test assembly's that holds Tock.slnx.</summary>
    public static string RepositoryRoot()
    {
        var here = TestAssemblyFolder();
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tock.slnx")))
        {
            root = root.Parent;
        }

        return root?.FullName ?? throw new InvalidOperationException($"No folder above {here.FullName} holds Tock.slnx.");
    }

    public static DesktopApp Launch(XvfbDisplay display, string dataFolder, params string[] extraArguments) =>
        LaunchWith(display, dataFolder, new Dictionary<string, string>(), extraArguments);

    /// <summary><see cref="Launch"/> with variables of the test's own on top of the display's (an SDL driver, say).</summary>
    public static DesktopApp LaunchWith(XvfbDisplay display, string dataFolder, IReadOnlyDictionary<string, string> extraEnvironment, params string[] extraArguments)
    {
        var environment = new Dictionary<string, string>(display.Environment)
        {
            // --data-dir wins anyway; this keeps a developer's own setting out of the test.
            ["TOCK_DATA_DIR"] = "",
        };
        foreach (var (name, value) in extraEnvironment)
        {
            environment[name] = value;
        }

        var output = new StringBuilder();
        var error = new StringBuilder();
        var process = ExternalTool.Start(DotnetHost(), [LocateAssembly(), "--data-dir", dataFolder, .. extraArguments], environment, output, error);
        return new DesktopApp(process, output, error, environment, dataFolder);
    }

    /// <summary>Waits for the game's top-level window to be shown (it is made hidden and placed first), through xdotool search --sync, and returns its id.</summary>
    public string WaitForWindow(TimeSpan timeout)
    {
        var found = new StringBuilder();
        var complaints = new StringBuilder();
        using var search = ExternalTool.Start("xdotool", ["search", "--sync", "--onlyvisible", "--name", $"^{WindowTitle}$"], environment, found, complaints);
        var clock = Stopwatch.StartNew();
        try
        {
            while (!search.WaitForExit(100))
            {
                if (process.HasExited)
                {
                    process.WaitForExit();
                    throw new InvalidOperationException($"The game exited with code {process.ExitCode} before its window appeared.\n{Output}");
                }

                if (clock.Elapsed > timeout)
                {
                    throw new TimeoutException($"No window named '{WindowTitle}' appeared within {timeout.TotalSeconds:0} s.\n{Output}");
                }
            }
        }
        finally
        {
            ExternalTool.Stop(search);
        }

        search.WaitForExit();
        var id = ExternalTool.Read(found).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (search.ExitCode != 0 || id is null)
        {
            throw new InvalidOperationException($"xdotool search failed (exit {search.ExitCode}): {ExternalTool.Read(complaints)}\n{Output}");
        }

        windowId = id;
        return id;
    }

    /// <summary>Sends a key (an X keysym name such as "Escape" or "space") to the window.</summary>
    public void SendKey(string key) => Xdotool("key", "--window", WindowId, key);

    /// <summary>
    /// Clicks the left button at a point in window pixels the way a touchpad tap does: press and
    /// release sent together, with no time between them.
    /// </summary>
    public void Click(int x, int y) => Xdotool(MoveTo(x, y, "click", "1"));

    /// <summary>A quick double-click at a point in window pixels: two instant clicks 30 ms apart.</summary>
    public void DoubleClick(int x, int y) => Xdotool(MoveTo(x, y, "click", "--repeat", "2", "--delay", "30", "1"));

    /// <summary>Presses at a point in window pixels, holds the button that long, and lets go.</summary>
    public void Hold(int x, int y, TimeSpan held) => Xdotool(MoveTo(
        x, y, "mousedown", "1", "sleep", held.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture), "mouseup", "1"));

    /// <summary>Instant clicks at several points in window pixels, all sent at once: well inside one frame, or <paramref name="apart"/> from each other.</summary>
    public void ClickAll(IReadOnlyList<(int X, int Y)> points, TimeSpan apart = default) =>
        XTestClicks.ClickAll(environment["DISPLAY"], OnScreen(points), apart);

    /// <summary>Carries the pointer along a path in window pixels, a point every <paramref name="step"/>, then presses at its end and lets go <paramref name="held"/> later.</summary>
    public void MoveAlongAndClick(IReadOnlyList<(int X, int Y)> path, TimeSpan step, TimeSpan held) =>
        XTestClicks.MoveAlongAndClick(environment["DISPLAY"], OnScreen(path), step, held);

    private List<(int X, int Y)> OnScreen(IReadOnlyList<(int X, int Y)> windowPoints)
    {
        var (left, top) = WindowOrigin();
        var onScreen = new List<(int X, int Y)>(windowPoints.Count);
        foreach (var (x, y) in windowPoints)
        {
            onScreen.Add((left + x, top + y));
        }

        return onScreen;
    }

    /// <summary>Saves what the window shows now as a PNG at <paramref name="path"/>, and reads it back.</summary>
    public PngImage Screenshot(string path) => ScreenshotOf(WindowId, path);

    /// <summary>As <see cref="Screenshot"/>, of another window on the display, such as one the game started.</summary>
    public PngImage ScreenshotOf(string window, string path)
    {
        var result = ExternalTool.Run("import", ["-window", window, $"png:{path}"], environment, ToolTimeout);
        if (result.ExitCode != 0 || !File.Exists(path))
        {
            throw new InvalidOperationException($"import could not take a screenshot of window {window}: {result}");
        }

        return PngImage.Load(path);
    }

    /// <summary>The ids of the windows named as the game's that are shown now, its own and any another copy of it opened.</summary>
    public IReadOnlyList<string> ShownGameWindows()
    {
        // xdotool search exits 1 when it finds none.
        var result = ExternalTool.Run("xdotool", ["search", "--onlyvisible", "--name", $"^{WindowTitle}$"], environment, ToolTimeout);
        return result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>A property of the window as xprop prints it with its values in decimal, such as "_NET_WM_ICON = 256, 256, ...".</summary>
    public string ReadProperty(string name)
    {
        // xprop cuts a property at 250,000 bytes unless told otherwise; a 256 px icon is 262,152.
        var result = ExternalTool.Run("xprop", ["-id", WindowId, "-len", "4194304", "-notype", "32c", name], environment, ToolTimeout);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"xprop could not read {name} of window {WindowId}: {result}");
        }

        return result.Output.Trim();
    }

    public void AskToEnd() => ExternalTool.AskToEnd(process);

    /// <summary>Waits until the game has logged <paramref name="line"/> <paramref name="times"/> times, polling what it printed; fails the test after <paramref name="timeout"/>.</summary>
    public void WaitForLogged(string line, int times, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (Occurrences(ExternalTool.Read(error), line) < times)
        {
            Assert.True(clock.Elapsed < timeout && !process.HasExited, $"The game did not log '{line}' {times} times within {timeout.TotalSeconds:0} s.\n{Output}");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Gives the keyboard focus to the root window for a while and then back to the game, as a player
    /// switching to another window and coming back does (there is no window manager on Xvfb to ask).
    /// </summary>
    public void FocusAwayAndBack(TimeSpan away)
    {
        FocusAway();
        Thread.Sleep(away);
        FocusBack();
    }

    /// <summary>Gives the keyboard focus to the root window, as a player switching to another window does.</summary>
    public void FocusAway() => Xdotool("windowfocus", RootWindowId());

    public void FocusBack() => Xdotool("windowfocus", WindowId);

    private static int Occurrences(string text, string line)
    {
        var count = 0;
        for (var at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// The CPU time the game has used so far, user and system, as /proc/PID/stat counts it (every
    /// thread, the software renderer's included).
    /// </summary>
    public TimeSpan CpuTime()
    {
        // The command name in parentheses may hold spaces; the fields after it are plain numbers.
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond());
    }

    /// <summary>Whether one of the game's threads has a name starting with <paramref name="prefix"/> (Linux names a thread by its first 15 bytes).</summary>
    public bool HasThread(string prefix)
    {
        foreach (var task in Directory.EnumerateDirectories($"/proc/{process.Id}/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith(prefix, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }

        return false;
    }

    /// <summary>
    /// Where the window's drawing area stands on the screen and how large it is, and the same of the
    /// frame a window manager put around it (the drawing area's own when there is none), from xwininfo.
    /// </summary>
    public (WindowRect Client, WindowRect Frame) ClientAndFrame()
    {
        var root = RootWindowId();
        var frame = WindowId;
        for (var parent = ParentOf(frame); parent != root; parent = ParentOf(frame))
        {
            frame = parent;
        }

        return (Rect(WindowId), Rect(frame));
    }

    /// <summary>
    /// Esc, then QUIT in the pause menu, as a player closes the game from the keyboard and mouse. QUIT
    /// stands at canvas (0, -130): window pixel (270, 558) at the opening size of 540 by 960.
    /// </summary>
    public void QuitFromPauseMenu()
    {
        SendKey("Escape");
        Click(270, 558);
    }

    /// <summary>Waits for the game to end by itself and returns its exit code; throws if it is still running after the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            throw new TimeoutException($"The game was still running {timeout.TotalSeconds:0} s after it was asked to close.\n{Output}");
        }

        // Lets the redirected output finish.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        ExternalTool.Stop(process);
        process.Dispose();
    }

    // The host running these tests (dotnet test starts them under the dotnet executable), so the game
    // runs on the same runtime; a plain "dotnet" from PATH otherwise.
    internal static string DotnetHost()
    {
        var fromSdk = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        var self = System.Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        return "dotnet";
    }

    private static DirectoryInfo TestAssemblyFolder() =>
        new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));

    /// <summary>Where the window stands on the screen and how large it is, from xdotool's geometry report.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var result = ExternalTool.Run("xdotool", ["getwindowgeometry", "--shell", WindowId], environment, ToolTimeout);
        var values = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => pair[1]);
        string[] names = ["X", "Y", "WIDTH", "HEIGHT"];
        if (result.ExitCode != 0 || !names.All(values.ContainsKey))
        {
            throw new InvalidOperationException($"xdotool could not tell where window {WindowId} is: {result}");
        }

        int Value(string name) => int.Parse(values[name], CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>Moves and resizes the window as a player dragging it would (no window manager on Xvfb to ask).</summary>
    public void MoveAndResize(int x, int y, int width, int height)
    {
        string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
        Xdotool("windowmove", WindowId, Text(x), Text(y), "windowsize", WindowId, Text(width), Text(height));
    }

    private string RootWindowId() => XwinInfo(["-root"], "xwininfo: Window id:").Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];

    private string ParentOf(string id) => XwinInfo(["-tree", "-id", id], "Parent window id:").Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];

    private WindowRect Rect(string id)
    {
        int Value(string name) => int.Parse(XwinInfo(["-id", id], name).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return new WindowRect(Value("Absolute upper-left X:"), Value("Absolute upper-left Y:"), Value("Width:"), Value("Height:"));
    }

    // The first line of xwininfo's answer that starts with the given words, trimmed.
    private string XwinInfo(string[] arguments, string starting)
    {
        var result = ExternalTool.Run("xwininfo", arguments, environment, ToolTimeout);
        return result.Output.Split('\n').Select(line => line.Trim()).FirstOrDefault(line => line.StartsWith(starting, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"xwininfo {string.Join(' ', arguments)} said nothing of '{starting}': {result}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SystemConfiguration(int name);

    // _SC_CLK_TCK: the unit /proc/PID/stat counts CPU time in.
    private static long ClockTicksPerSecond() => SystemConfiguration(2);

    /// <summary>Moves the window as a player dragging it would: under a window manager, its frame's top left corner goes there.</summary>
    public void Move(int x, int y) =>
        Xdotool("windowmove", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    // Where the window's top left corner is on the screen, from xwininfo: under a window manager's
    // frame, xdotool's geometry adds the frame's offset once more.
    private (int X, int Y) WindowOrigin()
    {
        var client = Rect(WindowId);
        return (client.X, client.Y);
    }

    private string[] MoveTo(int x, int y, params string[] then) =>
        ["mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), .. then];

    private void Xdotool(params string[] arguments)
    {
        var result = ExternalTool.Run("xdotool", arguments, environment, ToolTimeout);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {result}");
        }
    }
}

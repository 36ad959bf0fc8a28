/*
 * Sets up a screen and a sound server of its own, so that programs can be run and watched without
 * touching the user's. Start launches both processes and returns only once their sockets exist;
 * from then on, a program spawned with Environment draws on that display and plays into that sink.
 * Spawn is also the general way to launch a child process, used for the servers themselves and for
 * xdotool.
 */
using System.Diagnostics;

namespace Tock.SideBySide;

/// <summary>
/// What both programs run on: a private Xvfb (software OpenGL) and a private PulseAudio server whose
/// one sink plays into nothing, its monitor open to the harness. Both ended on dispose.
/// </summary>
internal sealed class Desk : IDisposable
{
    // Above the displays the window tests take (:90 to :120), so a suite running beside the bench is left alone.
    private const int FirstDisplay = 130;
    private const string SinkName = "nothing";

    private readonly Process xvfb;
    private readonly Process pulse;
    private readonly string folder;

    private Desk(Process xvfb, Process pulse, string folder, string display)
    {
        this.xvfb = xvfb;
        this.pulse = pulse;
        this.folder = folder;
        Display = display;
    }

    public string Display { get; }

    /// <summary>
    /// PulseAudio names a sink's monitor source after the sink with this suffix, here
    /// nothing.monitor.
    /// </summary>
    public string Monitor => SinkName + ".monitor";

    /// <summary>
    /// Has to match the socket path given to PulseAudio in Start, which waits for this file and
    /// which clients reach through PULSE_SERVER.
    /// </summary>
    private string Socket => Path.Combine(folder, "native");

    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Display,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["SDL_AUDIO_DRIVER"] = "pulseaudio",
        ["PULSE_SERVER"] = "unix:" + Socket,
    };

    public static Desk Start()
    {
        var number = FirstDisplay;
        // An X server keeps this lock file while it holds a display, so the first number without
        // one is taken: if :130 is in use, :131 is tried.
        while (File.Exists($"/tmp/.X{number}-lock"))
        {
            number++;
        }

        var display = $":{number}";
        var xvfb = Spawn("Xvfb", [display, "-nolisten", "tcp", "-screen", "0", "1280x1024x24"], new Dictionary<string, string>());
        var folder = Directory.CreateTempSubdirectory("tock-sidebyside-").FullName;
        // With -n the default script is not loaded, so the two modules named here are the only
        // ones. The home and runtime folders inside the temporary folder keep it apart from a
        // PulseAudio the user runs.
        var pulse = Spawn("pulseaudio",
            ["-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr", "--log-level=error",
             "-L", $"module-null-sink sink_name={SinkName}", "-L", $"module-native-protocol-unix auth-anonymous=1 socket={Path.Combine(folder, "native")}"],
            new Dictionary<string, string> { ["HOME"] = folder, ["XDG_RUNTIME_DIR"] = folder, ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run") });
        // Built before the wait, so that on failure Dispose can end both processes and delete the
        // folder.
        var desk = new Desk(xvfb, pulse, folder, display);
        var waited = Stopwatch.StartNew();
        while (!File.Exists(desk.Socket) || !File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (xvfb.HasExited || pulse.HasExited || waited.Elapsed > TimeSpan.FromSeconds(10))
            {
                desk.Dispose();
                throw new InvalidOperationException("Xvfb or pulseaudio did not start within 10 s.");
            }

            Thread.Sleep(50);
        }

        return desk;
    }

    /// <summary>The id of the first shown window whose title is exactly <paramref name="title"/>, once it is shown.</summary>
    public ulong WaitForWindow(string title)
    {
        // The title goes into a regular expression, where the anchors keep longer titles from
        // matching; --sync makes xdotool wait until a window does.
        var search = Spawn("xdotool", ["search", "--sync", "--onlyvisible", "--name", $"^{title}$"], Environment, readOutput: true);
        var found = search.StandardOutput.ReadLine();
        if (!search.WaitForExit(TimeSpan.FromSeconds(10)) || found is null)
        {
            search.Kill();
            throw new InvalidOperationException($"No window named {title} came up.");
        }

        return ulong.Parse(found, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The given variables are laid over the inherited ones. A caller that asks for output or
    /// errors has to read them, or the child can block on a full pipe.
    /// </summary>
    public static Process Spawn(string command, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment, bool readOutput = false, bool readErrors = false)
    {
        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = readOutput,
            RedirectStandardError = readErrors,
            RedirectStandardInput = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {command}.");
    }

    public void Dispose()
    {
        foreach (var process in (Process[])[pulse, xvfb])
        {
            if (!process.HasExited)
            {
                process.Kill();
                // The wait matters for the folder deleted below, which holds PulseAudio's socket
                // and runtime files.
                process.WaitForExit();
            }

            process.Dispose();
        }

        Directory.Delete(folder, recursive: true);
    }
}

using System.Diagnostics;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>
/// A private PulseAudio server with one null sink, as a desktop with no speakers has: a real sound
/// server that plays into nothing, on a socket in a temporary folder. Ended on dispose.
/// </summary>
public sealed class NullSoundSink : IDisposable
{
    /// <summary>What the tests that need it ask <see cref="ExternalTool.RequireWindowToolsOrSkip"/> for.</summary>
    public static readonly (string Command, string Package) Tool = ("pulseaudio", "pulseaudio");

    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly string folder;

    private NullSoundSink(Process process, string folder)
    {
        this.process = process;
        this.folder = folder;
    }

    private string Socket => Path.Combine(folder, "native");

    /// <summary>The variables that send a program's SDL audio to this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["SDL_AUDIO_DRIVER"] = "pulseaudio",
        ["PULSE_SERVER"] = "unix:" + Socket,
    };

    public static NullSoundSink Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tock-null-sink", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = folder,
            ["XDG_RUNTIME_DIR"] = folder,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run"),
        };
        var error = new StringBuilder();
        var process = ExternalTool.Start(Tool.Command,
            ["-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
             "-L", "module-null-sink sink_name=nothing", "-L", $"module-native-protocol-unix auth-anonymous=1 socket={Path.Combine(folder, "native")}"],
            environment, new StringBuilder(), error);
        var sink = new NullSoundSink(process, folder);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(sink.Socket))
        {
            if (process.HasExited || clock.Elapsed > ReadyTimeout)
            {
                sink.Dispose();
                throw new InvalidOperationException($"pulseaudio did not open its socket within {ReadyTimeout.TotalSeconds:0} s: {ExternalTool.Read(error).Trim()}");
            }

            Thread.Sleep(50);
        }

        return sink;
    }

    public void Dispose()
    {
        ExternalTool.Terminate(process, TimeSpan.FromSeconds(5));
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}

using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>
/// openbox with its shipped settings on an <see cref="XvfbDisplay"/>, as on a player's desktop: it
/// frames the game's window and grabs the left button on it to focus on click, holding the pointer's
/// events back until it lets them go. Ready once it has claimed the screen; ended on dispose.
/// </summary>
public sealed class WindowManager : IDisposable
{
    /// <summary>What the tests that need it ask <see cref="ExternalTool.RequireWindowToolsOrSkip"/> for.</summary>
    public static readonly (string Command, string Package) Tool = ("openbox", "openbox");

    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly StringBuilder error;

    private WindowManager(Process process, StringBuilder error)
    {
        this.process = process;
        this.error = error;
    }

    public static WindowManager Start(XvfbDisplay display)
    {
        var error = new StringBuilder();
        var process = ExternalTool.Start(Tool.Command, ["--sm-disable"], display.Environment, new StringBuilder(), error);
        var manager = new WindowManager(process, error);
        if (!manager.WaitUntilReady(display, out var problem))
        {
            manager.Dispose();
            throw new InvalidOperationException($"openbox did not take the display {display.Name}: {problem}");
        }

        return manager;
    }

    public void Dispose()
    {
        ExternalTool.Terminate(process, TimeSpan.FromSeconds(5));
        process.Dispose();
    }

    // A window manager names its check window on the root once it manages the screen.
    private bool WaitUntilReady(XvfbDisplay display, [NotNullWhen(false)] out string? problem)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ReadyTimeout)
        {
            if (process.HasExited)
            {
                process.WaitForExit();
                problem = $"it exited with code {process.ExitCode}: {ExternalTool.Read(error).Trim()}";
                return false;
            }

            var root = ExternalTool.Run("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"], display.Environment, TimeSpan.FromSeconds(5));
            if (root.ExitCode == 0 && root.Output.Contains("window id", StringComparison.Ordinal))
            {
                problem = null;
                return true;
            }

            Thread.Sleep(100);
        }

        problem = $"no check window within {ReadyTimeout.TotalSeconds:0} s; it said: {ExternalTool.Read(error).Trim()}";
        return false;
    }
}

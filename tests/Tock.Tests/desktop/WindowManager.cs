using System.Diagnostics;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>
/// Openbox on an <see cref="XvfbDisplay"/>: it reparents each window into a frame with a title bar,
/// as a desktop does, so the frame's size shows in where a window is put. Ended on dispose.
/// </summary>
public sealed class WindowManager : IDisposable
{
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(10);

    private readonly Process process;

    private WindowManager(Process process) => this.process = process;

    /// <summary>Starts openbox and waits until it manages the display (it has set _NET_SUPPORTING_WM_CHECK on the root).</summary>
    public static WindowManager Start(XvfbDisplay display)
    {
        var error = new StringBuilder();
        var process = ExternalTool.Start(ExternalTool.Openbox.Command, ["--sm-disable"], display.Environment, new StringBuilder(), error);
        var manager = new WindowManager(process);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ReadyTimeout)
        {
            if (process.HasExited)
            {
                manager.Dispose();
                throw new InvalidOperationException($"openbox exited at once: {ExternalTool.Read(error)}");
            }

            var check = ExternalTool.Run("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"], display.Environment, TimeSpan.FromSeconds(5));
            if (check.Output.Contains("window id", StringComparison.Ordinal))
            {
                return manager;
            }

            Thread.Sleep(100);
        }

        manager.Dispose();
        throw new TimeoutException($"openbox did not take the display within {ReadyTimeout.TotalSeconds:0} s: {ExternalTool.Read(error)}");
    }

    public void Dispose()
    {
        ExternalTool.Terminate(process, TimeSpan.FromSeconds(5));
        process.Dispose();
    }
}

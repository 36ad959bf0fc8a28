using System.Globalization;

namespace Tock.Bench;

/// <summary>A process's CPU time so far, every thread's, user and system, as /proc keeps it.</summary>
public static class ProcessCpu
{
    // USER_HZ, which Linux fixes at 100 for what /proc reports whatever the kernel's own tick.
    private const double TicksPerSecond = 100;

    public static TimeSpan Of(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command's name is in parentheses and may hold spaces; the fields counted from after it start at the state.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }
}

using Tock.Session;

namespace Tock.Tests;

/// <summary>Each test that starts a game begins from a fresh process's state.</summary>
public abstract class FreshProcess : IDisposable
{
    protected FreshProcess() => Reset();

    public virtual void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A fresh process's state, for a test that starts a second game as a relaunch would.</summary>
    internal static void Reset() => ProcessReset.Restore();
}

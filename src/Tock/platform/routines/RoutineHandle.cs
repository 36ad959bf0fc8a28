namespace Tock.Platform.Routines;

/// <summary>Refers to one started routine; cancelling a finished one does nothing.</summary>
public readonly struct RoutineHandle
{
    private readonly RoutineRunner? runner;
    private readonly int id;

    internal RoutineHandle(RoutineRunner runner, int id)
    {
        this.runner = runner;
        this.id = id;
    }

    public bool IsRunning => runner?.IsRunning(id) ?? false;

    public void Cancel() => runner?.Cancel(id);
}

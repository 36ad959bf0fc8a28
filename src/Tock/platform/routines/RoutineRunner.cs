using System.Collections;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;

namespace Tock.Platform.Routines;

/// <summary>
/// Timed routines: a routine's first step runs the moment it is started; each step yields a
/// <see cref="WaitForSeconds"/> (or null for the next frame) and the runner resumes it once that much
/// game time has passed. A routine ends with its owner's object, or when a step throws. While the
/// game's time stands still no wait passes, so a waiting routine changes nothing: a host redraws for
/// <see cref="StepsRun"/> and wakes for <see cref="NextResumeAt"/>, not for routines merely waiting.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Entry> entries = [];
    private readonly GameTime time;
    private int nextId;

    internal RoutineRunner(GameTime time) => this.time = time;

    public int ActiveCount => entries.Count;

    /// <summary>How many routine steps have run so far, each routine's first included; unchanged since a host last looked, routines have changed nothing.</summary>
    public long StepsRun { get; private set; }

    /// <summary>
    /// The game time at which the first waiting routine resumes; at or before the scene's time when
    /// one resumes at the next frame (it yielded null, or its wait has passed); infinity with none.
    /// </summary>
    public double NextResumeAt
    {
        get
        {
            var next = double.PositiveInfinity;
            for (var i = 0; i < entries.Count; i++)
            {
                if (!entries[i].Done)
                {
                    next = Math.Min(next, entries[i].ResumeAt);
                }
            }

            return next;
        }
    }

    internal RoutineHandle Start(Component owner, IEnumerator routine)
    {
        var entry = new Entry(owner, routine, ++nextId);
        if (Advance(entry))
        {
            entries.Add(entry);
        }

        return new RoutineHandle(this, entry.Id);
    }

    internal bool IsRunning(int id)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Id == id)
            {
                return !entries[i].Done;
            }
        }

        return false;
    }

    internal void Cancel(int id)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Id == id)
            {
                entries[i].Done = true;
            }
        }
    }

    internal void Update()
    {
        // Routines started during this pass have already run their first step.
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.Done)
            {
                continue;
            }

            if (!entry.Owner.IsAlive)
            {
                entry.Done = true;
                continue;
            }

            // A step may cancel its own routine; that must stick even though the step yielded.
            if (time.Time >= entry.ResumeAt && time.FrameCount > entry.LastStepFrame && !Advance(entry))
            {
                entry.Done = true;
            }
        }

        entries.RemoveAll(static e => e.Done);
    }

    private bool Advance(Entry entry)
    {
        entry.LastStepFrame = time.FrameCount;
        StepsRun++;
        bool more;
        try
        {
            more = entry.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"Routine {entry.Routine.GetType().Name} of {entry.Owner.GetType().Name} on '{entry.Owner.GameObject.Name}' threw: {e}");
            return false;
        }

        if (more)
        {
            entry.ResumeAt = entry.Routine.Current is WaitForSeconds wait ? time.Time + wait.Seconds : time.Time;
        }

        return more;
    }

    private sealed class Entry(Component owner, IEnumerator routine, int id)
    {
        public Component Owner { get; } = owner;

        public IEnumerator Routine { get; } = routine;

        public int Id { get; } = id;

        public double ResumeAt { get; set; }

        public long LastStepFrame { get; set; }

        public bool Done { get; set; }
    }
}

namespace Tock.Platform.Scenes;

/// <summary>Removals: applied at the end of the frame, after every callback, with what the removed objects ran.</summary>
public sealed partial class Scene
{
    private void QueueDueRemovals()
    {
        var kept = 0;
        for (var i = 0; i < delayedDestroys.Count; i++)
        {
            var entry = delayedDestroys[i];
            if (entry.Target.IsDestroyed)
            {
                continue;
            }

            if (Time.Time >= entry.Due)
            {
                destroyQueue.Add(entry.Target);
            }
            else
            {
                delayedDestroys[kept++] = entry;
            }
        }

        delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
    }

    // Marks first, then drops the marked from each list in one pass: a list removal per object
    // would make a frame that removes many siblings quadratic.
    private void ApplyRemovals()
    {
        if (destroyQueue.Count == 0 && !anyRemoved)
        {
            return;
        }

        var rootsLeaving = false;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            if (target.IsDestroyed)
            {
                continue;
            }

            // An object that was never spawned is in no list, and must not stay marked.
            if (target.Transform.Parent is { } parent)
            {
                target.Leaving = true;
                if (!parent.GameObject.HasLeavingChildren)
                {
                    parent.GameObject.HasLeavingChildren = true;
                    leavingParents.Add(parent);
                }
            }
            else if (target.Scene == this)
            {
                target.Leaving = true;
                rootsLeaving = true;
            }

            MarkDestroyed(target.Transform);
            anyRemoved = true;
        }

        for (var i = 0; i < leavingParents.Count; i++)
        {
            leavingParents[i].DropLeavingChildren();
        }

        if (rootsLeaving)
        {
            Transform.DropLeaving(roots);
        }

        leavingParents.Clear();
        destroyQueue.Clear();
        if (anyRemoved && passDepth == 0)
        {
            components.RemoveAll(static c => !c.IsAlive);
            pendingStart.RemoveAll(static c => !c.IsAlive);
            anyRemoved = false;
        }
    }

    private static void MarkDestroyed(Transform transform)
    {
        transform.GameObject.IsDestroyed = true;
        transform.GameObject.Scene = null;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            MarkDestroyed(transform.GetChild(i));
        }
    }
}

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

    private void ApplyRemovals()
    {
        if (destroyQueue.Count == 0 && !anyRemoved)
        {
            return;
        }

        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            if (target.IsDestroyed)
            {
                continue;
            }

            if (target.Transform.Parent is null)
            {
                roots.Remove(target.Transform);
            }
            else
            {
                target.Transform.DetachFromParent();
            }

            MarkDestroyed(target.Transform);
            anyRemoved = true;
        }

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

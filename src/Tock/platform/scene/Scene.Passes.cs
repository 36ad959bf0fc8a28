using System.Numerics;
using Tock.Platform.Logging;
using Tock.Platform.UI;

namespace Tock.Platform.Scenes;

/// <summary>The frame's passes over input and components, in the order <see cref="Scene"/> lists.</summary>
public sealed partial class Scene
{
    private void RoutePresses()
    {
        if (Input.Captured)
        {
            return;
        }

        for (var i = 0; i < Input.PressCount; i++)
        {
            ButtonAt(Input.GetPress(i))?.Press();
        }

        // A control pressed by name lands as a click on its centre would: not while something covers it.
        for (var i = 0; i < Input.ButtonPressCount; i++)
        {
            var button = Input.GetButtonPress(i);
            if (button.IsAlive && button.GameObject.ActiveInHierarchy)
            {
                var centre = ToVector2(button.Transform.Position);
                if (ButtonAt(centre) == button)
                {
                    button.Press();
                }
            }
        }
    }

    // At most one button shows a state other than normal: the one under the pointer, or, while a
    // press is held, the one it went down on as long as the pointer stays over it.
    private void UpdateButtonStates()
    {
        var over = Input.Captured ? null : ButtonAt(PointerInWorld());
        if (over is { Interactable: false })
        {
            over = null;
        }

        if (Input.MouseWentDown)
        {
            pressHeld = true;
            pressedButton = over;
        }

        if (!Input.MouseHeld)
        {
            pressHeld = false;
            pressedButton = null;
        }

        var shown = !pressHeld ? over : (over == pressedButton ? over : null);
        if (shownButton is not null && shownButton != shown)
        {
            shownButton.State = ButtonState.Normal;
        }

        shownButton = shown;
        if (shown is not null)
        {
            shown.State = pressHeld ? ButtonState.Pressed : ButtonState.Hovered;
        }
    }

    // The button that a press at this world point reaches: the first up the chain from the topmost graphic.
    private Button? ButtonAt(Vector2 world)
    {
        Graphic? hit = null;
        for (var r = 0; r < roots.Count; r++)
        {
            HitTest(roots[r], world, ref hit);
        }

        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var button = t.GameObject.GetComponent<Button>();
            if (button is not null)
            {
                return button;
            }
        }

        return null;
    }

    internal Vector2 PointerInWorld() => Input.PointerInWorld ? Input.MousePosition : ToWorld(Input.MousePosition);

    private Vector2 ToWorld(Vector2 screen) =>
        MainCamera is { } camera ? ToVector2(camera.ScreenToWorld(new Vector3(screen, 0f))) : screen;

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    // Later in draw order wins: children draw after their parent, later siblings on top.
    private static void HitTest(Transform transform, Vector2 point, ref Graphic? hit)
    {
        var obj = transform.GameObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Graphic is { RaycastTarget: true } graphic && graphic.Contains(point))
        {
            hit = graphic;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            HitTest(transform.GetChild(i), point, ref hit);
        }
    }

    private void RunStarts()
    {
        passDepth++;
        try
        {
            RunStartPass();
        }
        finally
        {
            passDepth--;
        }
    }

    private void RunStartPass()
    {
        // Components that are inactive keep waiting; starts may spawn more, which wait a frame.
        var count = pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var component = pendingStart[i];
            if (!component.IsAlive || component.Started)
            {
                continue;
            }

            if (!component.GameObject.ActiveInHierarchy)
            {
                pendingStart[kept++] = component;
                continue;
            }

            component.Started = true;
            Invoke(component, Callback.Start, false);
        }

        for (var i = count; i < pendingStart.Count; i++)
        {
            pendingStart[kept++] = pendingStart[i];
        }

        pendingStart.RemoveRange(kept, pendingStart.Count - kept);
    }

    private void RunUpdates()
    {
        passDepth++;
        try
        {
            var count = components.Count;
            for (var i = 0; i < count; i++)
            {
                var component = components[i];
                if (component.Started && component.IsAlive && component.GameObject.ActiveInHierarchy)
                {
                    Invoke(component, Callback.Update, false);
                }
            }
        }
        finally
        {
            passDepth--;
        }
    }

    private void Notify(Callback callback, bool flag)
    {
        passDepth++;
        try
        {
            NotifyPass(callback, flag);
        }
        finally
        {
            passDepth--;
        }
    }

    private void NotifyPass(Callback callback, bool flag)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (!component.IsAlive || !component.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            Invoke(component, callback, flag);
        }
    }
}

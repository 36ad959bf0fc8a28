using System.Numerics;
using Tock.Platform.Input;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// Pointer queries that read the first touch on a phone and the mouse everywhere else, the two
/// movement axes, and screen/world conversion through the main camera. The game's own taps arrive
/// through its buttons; this is for anything that wants the raw pointer.
/// </summary>
public static class InputManager
{
    private static Camera? m_Camera;

    public static Vector3 GetAxisInput => new(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), 0f);

    public static Vector3 InputPosition
    {
        get
        {
            var input = Input;
            if (input.IsMobile)
            {
                return input.TouchCount > 0 ? new Vector3(input.GetTouch(0).Position, 0f) : Vector3.Zero;
            }

            return new Vector3(input.MousePosition, 0f);
        }
    }

    public static bool IsMouseDown => GetMouseDown();

    public static bool IsMouseUp => GetMouseUp();

    public static bool IsMouseHolding => GetMouseHolding();

    private static PointerInput Input => Scene.Active?.Input ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>The main camera, cached once found; with no camera nothing is cached and the next call asks again.</summary>
    public static Camera GetCamera()
    {
        m_Camera ??= Scene.Active?.MainCamera;
        return m_Camera ?? throw new InvalidOperationException("The scene has no main camera.");
    }

    public static Vector3 GetWorldPosition(Vector3 screenPosition) => GetCamera().ScreenToWorld(screenPosition);

    public static Vector3 GetScreenPosition(Vector3 worldPosition)
    {
        var camera = GetCamera();
        return camera.WorldToScreen(new Vector3(worldPosition.X, worldPosition.Y, camera.NearClipPlane));
    }

    /// <summary>Forgets the cached camera, as a fresh process has none; for tests.</summary>
    internal static void ForgetCamera() => m_Camera = null;

    private static bool GetMouseDown() => Input.IsMobile ? FirstTouchIs(TouchPhase.Began) : Input.MouseWentDown;

    private static bool GetMouseUp() => Input.IsMobile ? FirstTouchIs(TouchPhase.Ended) : Input.MouseCameUp;

    private static bool GetMouseHolding() => Input.IsMobile
        ? FirstTouchIs(TouchPhase.Stationary) || FirstTouchIs(TouchPhase.Began) || FirstTouchIs(TouchPhase.Moved)
        : Input.MouseHeld;

    private static bool FirstTouchIs(TouchPhase phase) => Input.TouchCount > 0 && Input.GetTouch(0).Phase == phase;
}

using Raylib_cs;
using Tock.Platform.Scenes;

namespace Tock.Desktop;

/// <summary>Copies this frame's mouse into the scene; presses are handled in the frame they arrive.</summary>
internal static class FrameInput
{
    public static void Feed(Scene scene)
    {
        scene.Input.SetMouse(
            Raylib.GetMousePosition(),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left));
    }
}

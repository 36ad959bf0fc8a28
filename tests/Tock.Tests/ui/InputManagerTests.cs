/*
 * Feeds mouse and touch state into a bare scene with one camera and reads it back through
 * InputManager's static properties, which are not handed the scene. The tests cover the press
 * queries, the pointer's position, the axis, and the conversion between screen and world points.
 */
using System.Numerics;
using Tock.Platform;
using Tock.Platform.Input;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Tests.UI;

public sealed class InputManagerTests : FreshProcess
{
    private readonly Scene scene = new(new MemoryKeyValueStore(), new RandomSource(1));

    public InputManagerTests()
    {
        scene.Load("Input", s =>
        {
            var camera = new GameObject("Camera");
            camera.AddComponent(new Camera());
            s.Spawn(camera);
        });
    }

    /// <summary>
    /// Began counts as down and held at once, ended as up only, and canceled as none of the three.
    /// </summary>
    public static TheoryData<string, bool, Touch[], (bool Down, bool Up, bool Held)> Cases => new()
    {
        { "no touch", true, [], (false, false, false) },
        { "began", true, [new(new Vector2(5, 6), TouchPhase.Began)], (true, false, true) },
        { "moved", true, [new(new Vector2(5, 6), TouchPhase.Moved)], (false, false, true) },
        { "stationary", true, [new(new Vector2(5, 6), TouchPhase.Stationary)], (false, false, true) },
        { "ended", true, [new(new Vector2(5, 6), TouchPhase.Ended)], (false, true, false) },
        { "canceled", true, [new(new Vector2(5, 6), TouchPhase.Canceled)], (false, false, false) },
        { "second touch ignored", true, [new(new Vector2(5, 6), TouchPhase.Ended), new(new Vector2(7, 8), TouchPhase.Began)], (false, true, false) },
        { "touches never read off a phone", false, [new(new Vector2(5, 6), TouchPhase.Began)], (false, false, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PressQueriesReadTheFirstTouchOnAPhoneAndTheMouseElsewhere(string name, bool mobile, Touch[] touches, (bool Down, bool Up, bool Held) expected)
    {
        scene.Input.IsMobile = mobile;
        // The mouse rests at a place no touch uses, so a phone row that read it would show 40, 50.
        scene.Input.SetMouse(new Vector2(40, 50), wentDown: false, cameUp: false, held: false);
        scene.Input.SetTouches(touches);

        var seen = (InputManager.IsMouseDown, InputManager.IsMouseUp, InputManager.IsMouseHolding);

        Assert.True(expected == seen, $"{name}: {seen}");
        // On a phone the position is the first touch's whatever its phase, even canceled, and zero
        // with no touch.
        var position = mobile ? (touches.Length > 0 ? new Vector3(touches[0].Position, 0f) : Vector3.Zero) : new Vector3(40, 50, 0);
        Assert.Equal(position, InputManager.InputPosition);
    }

    [Fact]
    public void APhoneNeverReadsTheMouse()
    {
        scene.Input.IsMobile = true;
        scene.Input.SetMouse(new Vector2(40, 50), wentDown: true, cameUp: false, held: true);

        Assert.False(InputManager.IsMouseDown || InputManager.IsMouseHolding);
        Assert.Equal(Vector3.Zero, InputManager.InputPosition);
    }

    [Fact]
    public void ScreenPositionsIgnoreWorldDepthAndWorldPositionsKeepScreenDepth()
    {
        // Depths 5 and -300 land on the same screen point. The other way, screen 0, 0 lies at
        // -450, 800 in the world and the 7 passes through unchanged.
        Assert.Equal(InputManager.GetScreenPosition(new Vector3(10, 20, 5)), InputManager.GetScreenPosition(new Vector3(10, 20, -300)));
        Assert.Equal(new Vector3(-450, 800, 7), InputManager.GetWorldPosition(new Vector3(0, 0, 7)));
        Assert.Equal(new Vector3(0, 0, 0), InputManager.GetAxisInput);
        scene.Input.Horizontal = -1f;
        Assert.Equal(new Vector3(-1, 0, 0), InputManager.GetAxisInput);
    }
}

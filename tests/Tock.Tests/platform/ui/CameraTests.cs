/*
 * Checks the camera's mapping between the canvas, whose origin is its centre with y up, and a
 * viewport in screen pixels, whose y grows downwards. The tests set a viewport first and then
 * convert points both ways, comparing within a small tolerance for single-precision error. They
 * also cover rejected viewports and the scene's choice of main camera.
 */
using System.Numerics;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.UI;

public sealed class CameraTests
{
    /// <summary>
    /// Each row keeps the canvas's 9 to 16 shape, for example 607.5 / 1080 = 0.5625, so one scale
    /// taken from the width also holds for the height.
    /// </summary>
    public static TheoryData<float, float, float, float> Viewports => new()
    {
        // left, top, width, height in pixels
        { 0f, 0f, Canvas.Width, Canvas.Height },
        { 656.25f, 0f, 607.5f, 1080f },
        { 0f, 611.1111f, 1000f, 1777.7778f },
        { 10f, 20f, 450f, 800f },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void ScreenAndWorldRoundTripThroughTheViewport(float x, float y, float width, float height)
    {
        var camera = new Camera();
        camera.SetViewport(x, y, width, height);
        var scale = width / Canvas.Width;

        // The canvas centre is the viewport centre; its corners are the viewport corners.
        AssertClose(new Vector3(x + (width / 2f), y + (height / 2f), 0f), camera.WorldToScreen(Vector3.Zero));
        AssertClose(new Vector3(x, y, 0f), camera.WorldToScreen(new Vector3(-450f, 800f, 0f)));
        AssertClose(new Vector3(x + width, y + height, 0f), camera.WorldToScreen(new Vector3(450f, -800f, 0f)));
        Assert.Equal(scale, camera.PixelsPerUnit, 1e-6f);

        // The last point has z = 2, and the distance check includes z, so depth has to survive the
        // round trip too.
        foreach (var world in new[] { new Vector3(0f, 0f, 0f), new Vector3(123f, -456f, 0f), new Vector3(-449f, 799f, 0f), new Vector3(30f, 700f, 2f) })
        {
            AssertClose(world, camera.ScreenToWorld(camera.WorldToScreen(world)));
        }

        foreach (var screen in new[] { new Vector3(x, y, 0f), new Vector3(x + (width * 0.3f), y + (height * 0.9f), 0f) })
        {
            AssertClose(screen, camera.WorldToScreen(camera.ScreenToWorld(screen)));
        }
    }

    [Fact]
    public void WorldYIsUpWhileScreenYIsDown()
    {
        var camera = new Camera();
        camera.SetViewport(656.25f, 0f, 607.5f, 1080f);

        var upper = camera.WorldToScreen(new Vector3(0f, 100f, 0f));
        var lower = camera.WorldToScreen(new Vector3(0f, -100f, 0f));
        Assert.True(upper.Y < lower.Y);
        // The scale is 607.5 / 900 = 0.675, so 100 units up is 67.5 pixels above the middle at
        // 540.
        Assert.Equal(540f - 67.5f, upper.Y, 1e-3f);

        var nearTop = camera.ScreenToWorld(new Vector3(960f, 10f, 0f));
        // Screen y 10 lies 530 pixels above the middle, and 530 / 0.675 is about 785 units, close
        // to the canvas top at 800.
        Assert.True(nearTop.Y > 780f);
        var right = camera.ScreenToWorld(new Vector3(1200f, 540f, 0f));
        Assert.Equal((1200f - 960f) / 0.675f, right.X, 1e-2f);
        Assert.Equal(0f, right.Y, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(100f, 0f)]
    [InlineData(-5f, 100f)]
    public void AViewportWithoutAreaIsIgnored(float width, float height)
    {
        var camera = new Camera();
        camera.SetViewport(10f, 10f, 450f, 800f);

        // The offset differs from the first call as well, so the check below shows that a rejected
        // viewport changes nothing, not even its position.
        camera.SetViewport(0f, 0f, width, height);

        Assert.Equal((10f, 10f, 450f, 800f), camera.Viewport);
    }

    [Fact]
    public void TheFirstCameraToEnterTheSceneIsTheMainCamera()
    {
        var scene = TestScene.Create();
        Assert.Null(scene.MainCamera);

        var first = scene.SpawnWith("First", new Camera());
        // A later camera must not take over: code that converts through MainCamera would otherwise
        // change its mapping when another one is spawned.
        scene.SpawnWith("Second", new Camera());

        Assert.Same(first, scene.MainCamera);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}

/*
 * Checks that an image's fill amount stays within 0 to 1 whether it is set directly, through a
 * tween or by repeated addition. The rounding cases matter because tenths are inexact in single
 * precision, yet a fill built from them has to end at exactly 1.
 */
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.UI;

public sealed class ImageFillTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.0000001f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(-0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    public void FillAmountIsClampedToZeroToOneOnEveryStore(float stored, float expected)
    {
        // Starting at 0.5, which no case expects, makes a store that was silently ignored fail the
        // test. NaN needs its own handling, as it compares false with both bounds and would slip
        // through a plain range check; it ends as 0.
        var image = new Image { FillAmount = 0.5f };

        image.FillAmount = stored;

        Assert.Equal(expected, image.FillAmount);
        Assert.False(float.IsNaN(image.FillAmount));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.0000001f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AFillTweenStoresThroughTheSameClamp(float target, float expected)
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Tweened");

        // With a duration of zero, a single step is enough to reach the target, so the result
        // shows the clamp and not a point on the way.
        image.FillTo(target, 0f);
        scene.Step(TestScene.Frame);

        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void TenSinglePrecisionTenthsFillTheImageToExactlyOne()
    {
        var image = new Image { FillAmount = 0f };
        var unclamped = 0f;

        for (var i = 0; i < 9; i++)
        {
            // The plain sum beside it shows that the clamp leaves values inside the range
            // untouched, bit for bit.
            image.FillAmount += 0.1f;
            unclamped += 0.1f;
        }

        // Nine tenths in single precision are not quite 0.9; the tenth step overshoots 1 unclamped.
        Assert.Equal(unclamped, image.FillAmount);
        Assert.True(image.FillAmount < 1f);
        image.FillAmount += 0.1f;
        unclamped += 0.1f;

        Assert.NotEqual(1f, unclamped);
        Assert.Equal(1.0f, image.FillAmount);
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(0.90000004f)]
    [InlineData(0.8999999f)]
    [InlineData(0.95f)]
    public void ATenthOnTopOfNineTenthsOrMoreEndsAtExactlyOne(float nineTenthsish)
    {
        var image = new Image { FillAmount = nineTenthsish };

        image.FillAmount += 0.1f;
        // From 0.8999999f the first tenth may stop just short of 1, so the cases not above 0.9f
        // get a narrow range. The second tenth would go to about 1.1 in every case, and the clamp
        // brings it to exactly 1.
        if (nineTenthsish > 0.9f)
        {
            Assert.Equal(1.0f, image.FillAmount);
        }
        else
        {
            Assert.InRange(image.FillAmount, 0.9999999f, 1f);
        }

        image.FillAmount += 0.1f;
        Assert.Equal(1.0f, image.FillAmount);
    }
}

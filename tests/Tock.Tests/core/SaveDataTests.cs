/*
 * Pins down the record by itself, without a scene or a store: its starting values, the fields a
 * reset touches, and a write and read of fillSpeed that loses nothing. Comparing whole JSON texts
 * also fixes the names and order of the fields.
 */
using Tock.Core;

namespace Tock.Tests.Core;

public sealed class SaveDataTests
{
    [Fact]
    public void ANewRecordHoldsAFirstStart()
    {
        var record = new SaveData();

        Assert.Equal(
            """{"score":0,"highScore":0,"currentStage":0,"fillSpeed":6,"ChanceOnce":true,"firstTime":true,"loseTime":0}""",
            record.ToJson());
    }

    [Fact]
    public void ResettingTemporaryDataTouchesOnlyScoreAndFirstTime()
    {
        // No field has its starting value, so a reset that reached too far would show in the text.
        var record = new SaveData { score = 9, highScore = 12, currentStage = 4, fillSpeed = 2.5f, ChanceOnce = false, firstTime = false, loseTime = 2 };

        record.ResetTemporaryData();

        Assert.Equal(
            """{"score":0,"highScore":12,"currentStage":4,"fillSpeed":2.5,"ChanceOnce":false,"firstTime":true,"loseTime":2}""",
            record.ToJson());
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(4.5f)]
    [InlineData(0.75f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    public void FillTimeReadsBackAsTheSameSingle(float fillSpeed)
    {
        var text = new SaveData { fillSpeed = fillSpeed }.ToJson();

        var back = SaveDataReader.Read(text);

        // Comparing bits allows no tolerance: 1f / 3f must come back as the very same float, as
        // must the smallest and largest values.
        Assert.Equal(BitConverter.SingleToInt32Bits(fillSpeed), BitConverter.SingleToInt32Bits(back.Record.fillSpeed));
        Assert.Empty(back.Problems);
    }
}

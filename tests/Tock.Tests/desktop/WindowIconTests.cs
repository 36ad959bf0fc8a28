using System.Globalization;
using Xunit.Abstractions;

namespace Tock.Tests.Desktop;

/// <summary>
/// The window carries the game's icon, pixel for pixel the shipped 256 px one, where a desktop's
/// task bar and window switcher read it (_NET_WM_ICON on X).
/// </summary>
public sealed class WindowIconTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void TheWindowCarriesTheShippedIcon()
    {
        using var run = WindowRun.Start();
        run.PlayThenQuit(output, () =>
        {
            var shipped = PngImage.Load(Path.Combine(DesktopApp.RepositoryRoot(), "src", "Tock.Desktop", "icon", "tock-256.png"));
            var icon = IconOf(run.App.ReadProperty("_NET_WM_ICON"));

            Assert.Equal(shipped.Width, (int)icon[0]);
            Assert.Equal(shipped.Height, (int)icon[1]);
            Assert.Equal(2 + (shipped.Width * shipped.Height), icon.Length);
            Assert.Equal(0u, icon[2] >> 24);
            var opaque = 0;
            for (var y = 0; y < shipped.Height; y++)
            {
                for (var x = 0; x < shipped.Width; x++)
                {
                    var argb = icon[2 + (y * shipped.Width) + x];
                    if (argb >> 24 != 255)
                    {
                        continue;
                    }

                    opaque++;
                    var expected = shipped[x, y];
                    Assert.True(new Rgb((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb) == expected, $"Pixel ({x}, {y}) is #{argb & 0xFFFFFF:X6}, not {expected}.");
                }
            }

            // The clock's disc fills most of the square; a blank or wrong icon would not.
            Assert.True(opaque > shipped.Width * shipped.Height / 2, $"Only {opaque} opaque pixels.");
        });
    }

    // xprop -notype 32c prints "NAME = width, height, ARGB, ARGB, ...".
    private static uint[] IconOf(string property)
    {
        var values = property[(property.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.True(values.Length > 2, $"No icon on the window: {property}");
        return Array.ConvertAll(values, value => uint.Parse(value, CultureInfo.InvariantCulture));
    }
}

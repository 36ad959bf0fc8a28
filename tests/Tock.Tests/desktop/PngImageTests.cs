/*
 * Checks PngImage by a round trip: Encode writes a small PNG from known rows, Decode reads it
 * back, and chosen pixels are compared. Filter applies the row filters that the reader must undo,
 * so its prediction and the reader's have to agree byte for byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>The screenshot reader, on small PNGs built here by hand.</summary>
public sealed class PngImageTests
{
    [Fact]
    public void ReadsRgbRowsWhateverTheirFilter()
    {
        // One row for each filter type, 0 to 4, three RGB pixels wide. Each row after the first is
        // predicted from different values above it, so a mistake in one row can carry into those
        // below.
        byte[][] rows =
        [
            [10, 20, 30, 200, 100, 50, 255, 255, 255],
            [1, 2, 3, 40, 50, 60, 0, 0, 0],
            [9, 9, 9, 18, 94, 77, 244, 241, 232],
            [100, 0, 0, 0, 100, 0, 0, 0, 100],
            [7, 7, 7, 8, 8, 8, 250, 1, 3],
        ];
        var image = PngImage.Decode(Encode(3, colourType: 2, bitDepth: 8, rows, filters: [0, 1, 2, 3, 4], bytesPerPixel: 3));

        Assert.Equal((3, 5), (image.Width, image.Height));
        Assert.Equal(new Rgb(200, 100, 50), image[1, 0]);
        Assert.Equal(new Rgb(40, 50, 60), image[1, 1]);
        Assert.Equal(new Rgb(244, 241, 232), image[2, 2]);
        Assert.Equal(new Rgb(0, 0, 100), image[2, 3]);
        Assert.Equal(new Rgb(250, 1, 3), image[2, 4]);
    }

    [Fact]
    public void ReadsPackedPaletteIndices()
    {
        // Four entries of three bytes; the packed indices run backwards, so pixel 0 takes the last
        // entry.
        byte[] palette = [18, 20, 30, 255, 94, 77, 244, 241, 232, 255, 196, 61];
        // Two bits a pixel: indices 3, 2, 1, 0 in one byte.
        var image = PngImage.Decode(Encode(4, colourType: 3, bitDepth: 2, [[0b11_10_01_00]], filters: [0], bytesPerPixel: 1, palette));

        Assert.Equal(new Rgb(255, 196, 61), image[0, 0]);
        Assert.Equal(new Rgb(244, 241, 232), image[1, 0]);
        Assert.Equal(new Rgb(255, 94, 77), image[2, 0]);
        Assert.Equal(new Rgb(18, 20, 30), image[3, 0]);
    }

    /// <summary>
    /// The text is longer than the signature, so it is the comparison of bytes that refuses it, not
    /// the length check.
    /// </summary>
    [Fact]
    public void RefusesWhatIsNotAPng() =>
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a not a png"u8));

    /// <summary>
    /// Takes the height from the number of rows. The rows must be packed for the width and depth
    /// already, all equally long, with one filter for each.
    /// </summary>
    private static byte[] Encode(int width, byte colourType, byte bitDepth, byte[][] rows, int[] filters, int bytesPerPixel, byte[]? palette = null)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero; the last is the interlace flag, which Decode refuses when set.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)rows.Length);
        header[8] = bitDepth;
        header[9] = colourType;
        Chunk(file, "IHDR", header);
        if (palette is not null)
        {
            Chunk(file, "PLTE", palette);
        }

        using var data = new MemoryStream();
        // Disposing the compressor writes out what it still holds, so this block must end before
        // the data is put in its chunk.
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            var above = new byte[rows[0].Length];
            for (var y = 0; y < rows.Length; y++)
            {
                zlib.WriteByte((byte)filters[y]);
                zlib.Write(Filter(filters[y], rows[y], above, bytesPerPixel));
                // The unfiltered row is kept, since the reader predicts from restored bytes.
                above = rows[y];
            }
        }

        Chunk(file, "IDAT", data.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] Filter(int filter, byte[] row, byte[] above, int bpp)
    {
        var result = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            var predicted = filter switch
            {
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => 0,
            };
            // The difference wraps modulo 256: 18 under 40 with filter 2 is -22, stored as 234.
            result[i] = (byte)(row[i] - predicted);
        }

        return result;
    }

    /// <summary>
    /// Must break ties as the reader does, a before b before c.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The reader does not check CRCs, so they are left zero.
    private static void Chunk(Stream file, string type, byte[] data)
    {
        // Counts the data alone, without the type or the CRC.
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        file.Write(length);
        file.Write(Encoding.ASCII.GetBytes(type));
        file.Write(data);
        // Holds the CRC's place, so that the reader's step of 12 plus the length lands on the next
        // chunk.
        file.Write(new byte[4]);
    }
}

/*
 * Turns the bytes of a PNG into a flat array of RGB pixels that tests look up by x and y. Decode
 * first walks the chunks, gathering the header, the palette and the compressed image data, and
 * inflates that data only once the walk is over. It then takes the rows from top to bottom:
 * Unfilter restores a row's bytes with the help of the row above, and Sample with Scale, Grey or
 * FromPalette turns them into colours. Malformed input ends in an exception rather than a partial
 * image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>One pixel's colour, 8 bits a channel.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Prints (255, 94, 77) as #FF5E4D, the form in which failed pixel assertions show a colour.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>
/// Just enough of a PNG reader for screenshots: every colour type, bit depths 1 to 16, no
/// interlacing; transparency is ignored. Pixels come back as 8-bit RGB.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private readonly Rgb[] pixels;

    private PngImage(int width, int height, Rgb[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixels lie row after row from the top left. Keep x below Width: x equal to Width lands on
    /// the first pixel of the next row.
    /// </summary>
    public Rgb this[int x, int y] => pixels[(y * Width) + x];

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        // A colour type of -1 stands until IHDR is read, so a file without that chunk ends in the
        // exception of the channel switch below.
        int width = 0, height = 0, bitDepth = 0, colourType = -1;
        byte[] palette = [];
        // One zlib stream may be split over several IDAT chunks, so their data is joined here
        // before inflating.
        using var compressed = new MemoryStream();
        var at = Signature.Length;
        while (at + 8 <= file.Length)
        {
            // A length above int.MaxValue throws here, and one that runs past the end of the file
            // throws in the Slice below.
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file[at..]));
            var type = Encoding.ASCII.GetString(file.Slice(at + 4, 4));
            var data = file.Slice(at + 8, length);
            // The 12 bytes are the length, the type and the CRC, 4 each; the CRC is skipped
            // unchecked. Chunk types without a case are passed over the same way.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    bitDepth = data[8];
                    colourType = data[9];
                    if (data[12] != 0)
                    {
                        throw new NotSupportedException("Interlaced PNGs are not read here.");
                    }

                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
                case "IEND":
                    // Ends the loop, so bytes after IEND are ignored.
                    at = file.Length;
                    break;
            }
        }

        var channels = colourType switch
        {
            0 => 1, // grey
            2 => 3, // RGB
            3 => 1, // palette index
            4 => 2, // grey and alpha
            6 => 4, // RGB and alpha
            _ => throw new InvalidDataException($"No IHDR, or an unknown colour type {colourType}."),
        };
        var bitsPerPixel = channels * bitDepth;
        // Rows start on whole bytes, so the bits are rounded up: 3 pixels of 2 bits are 6 bits and
        // take (6 + 7) / 8 = 1 byte.
        var stride = ((width * bitsPerPixel) + 7) / 8;
        // How far back the row filters look for the left neighbour: at least one byte, even when a
        // byte packs several pixels.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        // GetBuffer returns the stream's whole capacity, so it is cut to the length written.
        var raw = inflated.GetBuffer().AsSpan(0, (int)inflated.Length);
        // Each row carries one filter byte ahead of its stride.
        if (raw.Length < height * (stride + 1))
        {
            throw new InvalidDataException($"The image data is {raw.Length} bytes; {height * (stride + 1)} were expected.");
        }

        var result = new Rgb[width * height];
        // Starts as zeros, which is what the filters take for the row above the first. The two
        // buffers swap after each row, and Unfilter overwrites every byte of the reused one.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = raw.Slice(y * (stride + 1), stride + 1);
            Unfilter(row[0], row[1..], previous, current, bytesPerPixel);
            for (var x = 0; x < width; x++)
            {
                result[(y * width) + x] = colourType switch
                {
                    0 or 4 => Grey(Sample(current, x, 0, channels, bitDepth), bitDepth),
                    3 => FromPalette(palette, Sample(current, x, 0, channels, bitDepth)),
                    _ => new Rgb(
                        Scale(Sample(current, x, 0, channels, bitDepth), bitDepth),
                        Scale(Sample(current, x, 1, channels, bitDepth), bitDepth),
                        Scale(Sample(current, x, 2, channels, bitDepth), bitDepth)),
                };
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, result);
    }

    /// <summary>
    /// Works from left to right because the left neighbour must already be restored in the row. The
    /// cast keeps the sum modulo 256: a stored 234 with 40 above gives 274, which becomes 18.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> source, byte[] above, byte[] row, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            row[i] = (byte)(source[i] + filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown row filter {filter}."),
            });
        }
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c. Ties go to a, then b; another order would
    /// restore wrong bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The channel's value at its own depth (0 .. 2^depth - 1).
    private static int Sample(byte[] row, int x, int channel, int channels, int depth)
    {
        // Below 8 bits the leftmost sample sits in the highest bits. At depth 2, index 1 of
        // 11100100 starts at bit 2, so the shift is 8 - 2 - 2 = 4 and the mask 3 leaves 2.
        var index = (x * channels) + channel;
        return depth switch
        {
            8 => row[index],
            16 => (row[index * 2] << 8) | row[(index * 2) + 1],
            _ => (row[index * depth / 8] >> (8 - depth - (index * depth % 8))) & ((1 << depth) - 1),
        };
    }

    /// <summary>
    /// Stretches the depth's range to 0 .. 255, rounding down: 2 at depth 2 gives 2 * 255 / 3 =
    /// 170.
    /// </summary>
    private static byte Scale(int value, int depth) => (byte)(value * 255 / ((1 << depth) - 1));

    private static Rgb Grey(int value, int depth)
    {
        var v = Scale(value, depth);
        return new Rgb(v, v, v);
    }

    /// <summary>
    /// An index needs all three of its bytes in the palette; with no PLTE chunk the palette is
    /// empty and every index throws.
    /// </summary>
    private static Rgb FromPalette(byte[] palette, int index) =>
        (index * 3) + 2 < palette.Length
            ? new Rgb(palette[index * 3], palette[(index * 3) + 1], palette[(index * 3) + 2])
            : throw new InvalidDataException($"Palette index {index} is past the palette's {palette.Length / 3} entries.");
}

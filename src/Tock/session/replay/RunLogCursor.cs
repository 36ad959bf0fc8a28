/*
 * Decodes a run log's bytes front to back. A read has Need confirm that its bytes are there,
 * decodes them at Position and moves Position past them, so fields must be asked for in the order
 * they were written. Input that is cut short or out of range ends in a RunLogException. Being a
 * mutable struct, it goes to helpers by ref: a copy would advance alone and leave the caller's
 * Position behind.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tock.Platform.Ads;

namespace Tock.Session.Replay;

/// <summary>Reads a run log's fields in turn, refusing one that runs past the end or holds what no field can.</summary>
internal ref struct RunLogCursor(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> bytes = bytes;

    public int Position;

    public readonly bool AtEnd => Position >= bytes.Length;

    public byte Byte()
    {
        Need(1);
        return bytes[Position++];
    }

    /// <summary>
    /// The caller passes the offset to report, since Byte has already moved Position when the
    /// message is built.
    /// </summary>
    public int Flag(int at) => Byte() switch
    {
        0 => 0,
        1 => 1,
        var other => throw new RunLogException($"Damaged at byte {at}: a flag of {other}"),
    };

    /// <summary>
    /// Seven bits a byte, lowest group first, a set top bit meaning more follow: AC 02 gives 44 +
    /// (2 &lt;&lt; 7) = 300. A tenth byte with its top bit still set is refused.
    /// </summary>
    public ulong VarUInt()
    {
        var value = 0UL;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new RunLogException($"Damaged at byte {Position}: a number that does not end");
    }

    public long VarInt()
    {
        // Zigzag: the lowest bit carries the sign, so raw 0, 1, 2, 3 become 0, -1, 1, -2.
        var raw = VarUInt();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    public float Float()
    {
        Need(4);
        var value = BinaryPrimitives.ReadSingleLittleEndian(bytes[Position..]);
        Position += 4;
        return value;
    }

    public ulong UInt64()
    {
        Need(8);
        var value = BinaryPrimitives.ReadUInt64LittleEndian(bytes[Position..]);
        Position += 8;
        return value;
    }

    public Vector2 Point()
    {
        // Arguments are evaluated left to right, so X is read before Y.
        var point = new Vector2(Float(), Float());
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            throw new RunLogException($"Damaged at byte {Position}: a point that is not a number");
        }

        return point;
    }

    public string Text()
    {
        var at = Position;
        var count = TextLength();
        try
        {
            // The strict decoder throws on bad bytes, where the default would quietly substitute
            // replacement characters.
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice(Position, count));
            Position += count;
            return text;
        }
        catch (DecoderFallbackException)
        {
            throw new RunLogException($"Damaged at byte {at}: a text that is not UTF-8");
        }
    }

    public AdNotice Notice(int at)
    {
        var unit = Byte();
        var what = Byte();
        if (!Enum.IsDefined((AdUnit)unit) || !Enum.IsDefined((AdEvent)what))
        {
            throw new RunLogException($"Damaged at byte {at}: an advert notification {unit}/{what}");
        }

        var text = Text();
        Need(8);
        var amount = BinaryPrimitives.ReadDoubleLittleEndian(bytes[Position..]);
        Position += 8;
        // An empty text comes back as null, so the two cannot be told apart after reading.
        return new AdNotice((AdUnit)unit, (AdEvent)what, text.Length == 0 ? null : text, amount);
    }

    /// <summary>Steps over a text without reading it.</summary>
    public void SkipText() => Skip(TextLength());

    public void Skip(int count)
    {
        Need(count);
        Position += count;
    }

    private int TextLength()
    {
        var at = Position;
        var count = VarUInt();
        // Checked while still unsigned, so the casts below cannot wrap. The limit is 12,288 bytes,
        // as a UTF-16 char takes at most three in UTF-8.
        if (count > RunLogFormat.MaxText * 3)
        {
            throw new RunLogException($"Damaged at byte {at}: a text of {count} bytes");
        }

        Need((int)count);
        return (int)count;
    }

    private readonly void Need(int count)
    {
        if (count < 0 || Position + count > bytes.Length)
        {
            throw new RunLogException($"Cut short at byte {bytes.Length}: the log ends inside a record");
        }
    }
}

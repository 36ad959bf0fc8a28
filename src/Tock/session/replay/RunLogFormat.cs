namespace Tock.Session.Replay;

/// <summary>
/// The run log's binary layout. A header (magic, format, rules version, the build that played it,
/// seed, the settings the screen starts from, the record, the board's ticket), then records, each a tag byte and its fields: frames, and before each
/// frame what entered the scene for it. Numbers are LEB128 varints (zigzag where signed), floats
/// their four little-endian bytes, strings a varint length and UTF-8.
/// </summary>
internal static class RunLogFormat
{
    public static ReadOnlySpan<byte> Magic => "TOCKRUN\n"u8;

    /// <summary>
    /// Format 4 names the rules; 3 named only the build. The server reads the header and frames of
    /// every rules version it holds with its own reader, so the layout stays as it is across rules
    /// versions: a change to it is a new format that servers must learn before clients write it.
    /// </summary>
    public const int Version = 4;

    /// <summary>What the logs of the formats before rules versions count as: older than any rules a server holds.</summary>
    public const int RulesBeforeVersions = 0;

    /// <summary>Far beyond an hour of play (a few hundred kilobytes); a longer run stops being recorded.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    public const int MaxText = 4096;

    /// <summary>Half a day at a 144 Hz screen: a log that claims more is not a run.</summary>
    public const long MaxFrames = 6_500_000;

    /// <summary>Frames between two digests of the scene's state.</summary>
    public const int DigestEvery = 60;

    /// <summary>
    /// A window's frame deltas are kept in whole tenths of a millisecond, so a run of equal frames
    /// shrinks to one record and a changed one takes a byte or two.
    /// </summary>
    public const float DeltaUnitsPerSecond = 10_000f;

    // Frames. A frame whose delta moved by less than 64 units is one byte: SmallStep plus the change.
    public const byte SmallStep = 0xC0;
    public const int SmallStepReach = 64;
    public const byte SameFrames = 0x01;
    public const byte FrameInUnits = 0x02;
    public const byte FrameRaw = 0x03;

    // What entered the scene before the next frame.
    public const byte Press = 0x10;
    public const byte PressControl = 0x11;
    public const byte Pointer = 0x12;
    public const byte Captured = 0x13;
    public const byte Focus = 0x20;
    public const byte AppPause = 0x21;
    public const byte Quit = 0x22;
    public const byte TogglePause = 0x23;
    public const byte LeftUnattended = 0x24;
    public const byte Muted = 0x25;
    public const byte Fullscreen = 0x26;
    public const byte Advert = 0x30;

    // About the frame just stepped, and the run's end.
    public const byte Digest = 0x40;
    public const byte End = 0x7F;
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// What makes two logs the same run, whatever their bytes. A log can be written differently and
/// replay the same (a number in a longer form, frames grouped otherwise, digests left out), so a
/// hash of its bytes would let a copy count again. The run is its start (seed, record, settings)
/// and the end its replay must reach (frames, record, good taps and the final scene's digest).
/// </summary>
public static class RunIdentity
{
    public static string Of(RunLog log)
    {
        var header = log.Header;
        var end = log.End;
        var text = string.Join('\n',
            header.GameVersion,
            header.Seed.ToString(CultureInfo.InvariantCulture),
            header.StartRecord is null ? "-" : "+" + header.StartRecord,
            string.Create(CultureInfo.InvariantCulture, $"{header.ReducedMotion}{header.PlayHintShown}{header.PairHintShown}{header.TrapHintShown}{header.Muted}{header.Fullscreen} {header.Volume:R}"),
            end is null ? "-" : string.Create(CultureInfo.InvariantCulture, $"+{end.Frames} {end.Taps} {end.Digest:x16} {end.Record}"));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}

namespace Tock.Services.Remote;

/// <summary>
/// A run's id as the server names it: 32 lower-case hex digits. Only an id that is one reaches a
/// request's path, a file name or a command line.
/// </summary>
public static class RunId
{
    public const int Length = 32;

    public static bool IsValid(string? id)
    {
        if (id is null || id.Length != Length)
        {
            return false;
        }

        for (var i = 0; i < id.Length; i++)
        {
            if (!char.IsAsciiDigit(id[i]) && id[i] is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }
}

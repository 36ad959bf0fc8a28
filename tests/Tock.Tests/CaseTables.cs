namespace Tock.Tests;

/// <summary>Case tables built from lists, for rules that hold across two axes.</summary>
internal static class CaseTables
{
    /// <summary>Each case twice: with the flag off, then on.</summary>
    public static TheoryData<string, bool> EachWithAndWithout(params string[] cases)
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in cases)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }
}

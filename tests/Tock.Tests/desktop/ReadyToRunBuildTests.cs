using System.Reflection.PortableExecutable;

namespace Tock.Tests.Desktop;

/// <summary>
/// The game an ordinary build leaves (what dotnet run and the window tests start) carries code
/// compiled ahead of time in every assembly of its own, so its first frame does not wait on the JIT.
/// </summary>
public sealed class ReadyToRunBuildTests
{
    [Theory]
    [InlineData("Tock.Desktop.dll")]
    [InlineData("Tock.dll")]
    [InlineData("SDL3-CS.dll")]
    [InlineData("StbTrueTypeSharp.dll")]
    public void TheBuiltGameCarriesPrecompiledCode(string assembly)
    {
        var path = Path.Combine(Path.GetDirectoryName(DesktopApp.LocateAssembly())!, assembly);
        using var reader = new PEReader(File.OpenRead(path));
        var header = reader.PEHeaders.CorHeader ?? throw new InvalidOperationException($"{path} is not a .NET assembly.");
        Assert.True(header.ManagedNativeHeaderDirectory.Size > 0, $"{path} holds IL only: the build compiled nothing ahead of time.");
    }
}

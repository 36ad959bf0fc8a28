using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// A load context for one release's game library: the library and what it brings from its folder
/// are its own; the framework stays the host's, so the entry's framework types are the host's too.
/// </summary>
public sealed class GameLibraryContext : AssemblyLoadContext
{
    private static readonly string Framework = RuntimeEnvironment.GetRuntimeDirectory();

    private readonly string folder;

    public GameLibraryContext(string name, string folder, bool isCollectible = false)
        : base(name, isCollectible)
    {
        this.folder = folder;
        Game = LoadFromAssemblyPath(Path.Combine(folder, RulesCatalogue.GameLibrary));
    }

    public Assembly Game { get; }

    /// <summary>The library's <see cref="ReplayEntry.Run"/>, found by the names every release keeps.</summary>
    public Func<byte[], TimeSpan, (string?, int, int, double, string, double[], string?)> Entry()
    {
        var method = Game.GetType(typeof(ReplayEntry).FullName!, throwOnError: true)!.GetMethod(nameof(ReplayEntry.Run))
            ?? throw new MissingMethodException($"{Game.Location} has no replay entry");
        return method.CreateDelegate<Func<byte[], TimeSpan, (string?, int, int, double, string, double[], string?)>>();
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        var file = assemblyName.Name + ".dll";
        var own = Path.Combine(folder, file);
        return File.Exists(own) && !File.Exists(Path.Combine(Framework, file)) ? LoadFromAssemblyPath(own) : null;
    }
}

using System.Reflection;
using System.Runtime.Loader;

namespace Tock.Server;

/// <summary>
/// A replayer with a private copy of the game. The game keeps process-wide state (its hub's lists,
/// single instances), so two replays sharing one copy would play into each other; each worker loads
/// the game's assembly (and this one, for the entry point) into a load context of its own, where
/// those statics are its own. The framework and everything else stay shared with the host.
/// </summary>
public sealed class ReplayWorker
{
    private static readonly string[] Private = ["Tock", "Tock.Server"];

    private readonly Func<byte[], TimeSpan, (string?, int, int, double, string, double[], string?)> run;

    public ReplayWorker(string name)
    {
        var context = new PrivateGame(name);
        var entry = context.LoadFromAssemblyName(typeof(ReplayCheck).Assembly.GetName())
            .GetType(typeof(ReplayCheck).FullName!, throwOnError: true)!
            .GetMethod(nameof(ReplayCheck.Run))!;
        run = entry.CreateDelegate<Func<byte[], TimeSpan, (string?, int, int, double, string, double[], string?)>>();
    }

    public (string? Refusal, int Score, int RunBest, double GameSeconds, string EndRecord, double[] Figures, string? Failure) Run(byte[] bytes, TimeSpan timeLimit) => run(bytes, timeLimit);

    private sealed class PrivateGame(string name) : AssemblyLoadContext(name)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (Array.IndexOf(Private, assemblyName.Name) < 0)
            {
                return null;
            }

            var host = AssemblyLoadContext.Default.LoadFromAssemblyName(assemblyName);
            return LoadFromAssemblyPath(host.Location);
        }
    }
}

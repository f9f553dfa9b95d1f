using System.Reflection;
using System.Runtime.Loader;

namespace SlideMerge.Lab;

/// <summary>
/// One lab player in a load context of its own: the game's assemblies (engine, game, host, protocol and the
/// player's driver) are loaded again for it, so their statics, which the game keeps its state in, are this
/// player's alone; everything else (the runtime, the framework) is shared with the lab. The lab talks to it
/// through delegates of plain types only, as the two sides' types are not the same types.
/// </summary>
public sealed class PlayerContext : IDisposable
{
    private static readonly HashSet<string> Own = new(StringComparer.Ordinal)
    {
        "SlideMerge.Engine", "SlideMerge.Game", "SlideMerge.HostSim", "SlideMerge.Protocol", "SlideMerge.Lab.Player",
    };

    private readonly Context context;
    private readonly object player;
    private readonly Action<long> step;
    private readonly Func<string> figures;
    private readonly Func<long> now;
    private readonly Func<bool> atRest;
    private bool disposed;

    public PlayerContext(string name, string setupJson)
    {
        context = new Context(name);
        var assembly = context.LoadFromAssemblyName(new AssemblyName("SlideMerge.Lab.Player"));
        var type = assembly.GetType("SlideMerge.Lab.Player.LabPlayer", throwOnError: true)!;
        // The game's runtime makes its frame loop the context of the thread that starts it; the lab's thread keeps its own.
        var previous = SynchronizationContext.Current;
        try
        {
            player = Activator.CreateInstance(type, setupJson)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            context.Unload();
            throw new InvalidOperationException($"lab player {name} did not start: {inner.Message}", inner);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        step = (Action<long>)Delegate.CreateDelegate(typeof(Action<long>), player, type.GetMethod("Step")!);
        figures = (Func<string>)Delegate.CreateDelegate(typeof(Func<string>), player, type.GetMethod("Figures")!);
        now = (Func<long>)Delegate.CreateDelegate(typeof(Func<long>), player, type.GetProperty("NowUnixMs")!.GetMethod!);
        atRest = (Func<bool>)Delegate.CreateDelegate(typeof(Func<bool>), player, type.GetProperty("AtRest")!.GetMethod!);
    }

    /// <summary>Plays until the player's clock reaches <paramref name="untilUnixMs"/>. One thread at a time.</summary>
    public void Step(long untilUnixMs)
    {
        try
        {
            step(untilUnixMs);
        }
        catch (Exception e)
        {
            // A player whose game threw is a finding of the lab, not the end of its run: counted, its first words kept.
            Faults++;
            FirstFault ??= e.GetType().Name + ": " + e.Message + " " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        }
    }

    /// <summary>Steps whose game threw.</summary>
    public int Faults { get; private set; }

    public string? FirstFault { get; private set; }

    public string Figures() => figures();

    public long NowUnixMs => now();

    /// <summary>The player is between two things (swiping, or not in the game yet): a moment to put the phone away.</summary>
    public bool AtRest => atRest();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = SynchronizationContext.Current;
        try
        {
            ((IDisposable)player).Dispose();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        context.Unload();
    }

    private sealed class Context(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is { } n && Own.Contains(n) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, n + ".dll")) : null;
    }
}

using System.Reflection;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Frame;

/// <summary>
/// Each run of the headless game starts from the same process-wide state: every mutable static of the
/// game's code, whatever an earlier run left in it, is back to what a fresh run finds.
/// </summary>
public class StaticsResetTests
{
    /// <summary>Statics that are the same for every run by design, so the reset leaves them alone.</summary>
    private static readonly Dictionary<string, string> SameForEveryRun = new()
    {
        ["GameStatics.Resets"] = "the resets themselves, registered once by the types that own the statics",
        ["GameScripts.Types"] = "the script types a scene file can name: code, not state",
        ["GameScripts.Extra"] = "the assemblies that contributed script types: code, not state",
        ["PrivateKeyMng.sharedCipher"] = "built from the checked-in protocol settings, the same for every run",
        ["GameLog.sinks"] = "the log's listeners, each removed by whoever added it (the tools add theirs before the game starts)",
    };

    public static IEnumerable<object[]> Assemblies() =>
    [
        [typeof(GameStatics).Assembly.GetName().Name!],
        [typeof(EngineRuntime).Assembly.GetName().Name!],
    ];

    private static Assembly Load(string name) => AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == name);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void TheHarnessPutsEveryMutableStaticBack(string assemblyName)
    {
        var fields = StaticFields.Mutable(Load(assemblyName)).Where(f => !SameForEveryRun.ContainsKey(StaticFields.Name(f))).ToList();
        Assert.NotEmpty(fields);

        Dictionary<string, object?> fresh;
        using (new HeadlessGame()) fresh = fields.ToDictionary(StaticFields.Name, StaticFields.Read);

        var spoilt = new Dictionary<string, object?>();
        foreach (var f in fields) spoilt[StaticFields.Name(f)] = StaticFields.Spoil(f);

        var left = new List<string>();
        using (new HeadlessGame())
        {
            foreach (var f in fields)
            {
                var name = StaticFields.Name(f);
                var now = StaticFields.Read(f);
                var stillSpoilt = spoilt[name] is { } put && !f.IsInitOnly && ReferenceEquals(f.GetValue(null), put);
                if (stillSpoilt || !Equals(fresh[name], now)) left.Add($"{name}: {now ?? "null"} after the reset, {fresh[name] ?? "null"} in a fresh run");
            }
        }
        Assert.True(left.Count == 0, "not reset by the harness:\n" + string.Join("\n", left));
    }
}

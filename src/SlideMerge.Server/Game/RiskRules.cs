using System.Collections.Concurrent;
using SlideMerge.Server.Settings;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Game;

/// <summary>
/// The configured risk codes: every N-th request of one player to a path is answered with the rule's code
/// instead of being carried out. The count is per player, so one busy player does not trip another.
/// </summary>
public sealed class RiskRules(IReadOnlyList<RiskRuleSettings> rules)
{
    private readonly ConcurrentDictionary<(int Rule, long Player), int> _counts = new();

    public Reply? Apply(string path, long playerId)
    {
        for (var i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (!rule.Enabled || !string.Equals(rule.Path.TrimStart('/'), path, StringComparison.Ordinal)) continue;
            var n = _counts.AddOrUpdate((i, playerId), 1, (_, old) => old + 1);
            if (n % rule.Every != 0) continue;
            return rule.Code switch
            {
                Codes.DeviceCheck => Reply.DeviceCheck(rule.Check, rule.Api, rule.Errmsg),
                Codes.NetworkCheck => Reply.NetworkCheck(rule.Domains.Select(d => (d.Code, d.Domain)), rule.Errmsg),
                _ => new Reply(rule.Code, rule.Errmsg ?? Codes.DefaultMessage(rule.Code), null, null),
            };
        }
        return null;
    }

    public void Reset() => _counts.Clear();
}

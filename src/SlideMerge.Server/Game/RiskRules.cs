using SlideMerge.Server.Settings;
using SlideMerge.Server.Storage;
using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Game;

/// <summary>
/// The configured risk codes: every N-th request of one player to a path is answered with the rule's code
/// instead of being carried out. The count is per player, so one busy player does not trip another, and it
/// is kept in the database, so several server instances count one player's requests together.
/// </summary>
public sealed class RiskRules(IReadOnlyList<RiskRuleSettings> rules, GameStore store)
{
    public async Task<Reply?> ApplyAsync(string path, long playerId)
    {
        for (var i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (!rule.Enabled || !string.Equals(rule.Path.TrimStart('/'), path, StringComparison.Ordinal)) continue;
            var n = await store.CountRiskAsync(i, playerId).ConfigureAwait(false);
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

    public Task ResetAsync() => store.ResetRiskCountsAsync();
}

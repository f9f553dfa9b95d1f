namespace SlideMerge.Server.Storage;

/// <summary>
/// Hears of the money moves of each transaction once it has committed (the operator's metrics count them).
/// The store calls it and knows nothing more of who listens.
/// </summary>
public interface IMoneyMoveCounter
{
    void MoneyMoved(IEnumerable<MoneyMove> moves);
}

/// <summary>Who counts the payout rules' refusals the store keeps (the server's metrics).</summary>
public interface IRuleRefusalCounter
{
    void RuleRefused(string rule, int code);
}

/// <summary>Who counts the ad network's callbacks by outcome (the server's metrics).</summary>
public interface IAdCallbackCounter
{
    void Callback(string outcome);
}

/// <summary>One ledger line as the counters see it.</summary>
public readonly record struct MoneyMove(string Purse, string Reason, long Delta);

/*
 * Immutable copies of database rows, with the status numbers for showings and orders. Each record
 * pairs a column list for a SELECT with a reader that takes values by position, so the two must
 * keep one order. A record is a snapshot: a later UPDATE leaves it unchanged, so the store reads
 * the player again after moving money.
 */
using System.Data.Common;

namespace SlideMerge.Server.Storage;

public sealed record PlayerRow(
    long Id, string Kind, string Ident, string Nickname, string Headimg, string Channel, long RegTime,
    long Hongbao, long Balance, string? Qq, string? GmOaid, int WatchAd, long LastLogin, int LoginCount)
{
    internal const string Columns =
        "id, kind, ident, nickname, headimg, channel, reg_time, hongbao, balance, qq, gm_oaid, watch_ad, last_login, login_count";

    /// <summary>
    /// Ordinals count from 0 in the order of Columns: 7 is hongbao, 8 is balance. Swapping two
    /// columns of one type still compiles but fills the wrong purse. Only qq and gm_oaid may be
    /// NULL here.
    /// </summary>
    internal static PlayerRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6),
        r.GetInt64(7), r.GetInt64(8), r.NullableString(9), r.NullableString(10), r.GetInt32(11), r.GetInt64(12), r.GetInt32(13));
}

public sealed record ShowingRow(
    long Id, long PlayerId, int TypeCode, string Day, long Created, int Status, string? RequestId, long? Ecpm,
    string? VideoPoint, long? ShowStime, string? AdCode, int Reward, string? SecurityKey, long? Recorded)
{
    internal const string Columns =
        "id, player_id, type_code, day, created, status, request_id, ecpm, video_point, show_stime, ad_code, reward, security_key, recorded";

    /// <summary>
    /// Reward is read as non-null; CreditShowingAsync pays it as it stands, except for a sign-in,
    /// whose amount comes from the streak.
    /// </summary>
    internal static ShowingRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4), r.GetInt32(5), r.NullableString(6),
        r.NullableInt64(7), r.NullableString(8), r.NullableInt64(9), r.NullableString(10), r.GetInt32(11), r.NullableString(12),
        r.NullableInt64(13));
}

public sealed record WithdrawalRow(
    long Id, long PlayerId, int EntryId, int MoneyType, long Units, string Price, string PayType, int TxType, int Pos,
    int Status, long Created, long? VerifyTime)
{
    internal const string Columns =
        "id, player_id, entry_id, money_type, units, price, pay_type, tx_type, pos, status, created, verify_time";

    /// <summary>
    /// Only verify_time may be NULL.
    /// </summary>
    internal static WithdrawalRow Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4), r.GetString(5), r.GetString(6),
        r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt64(10), r.NullableInt64(11));
}

/// <summary>Showing status: pre-registered, playing, recorded (its ad record came with a valid key).</summary>
public static class ShowingStatus
{
    public const int Pre = 1;
    public const int Playing = 2;
    /// <summary>
    /// CreditShowingAsync pays at this status only, and RecordedVideosToday repeats the 3 in its
    /// SQL, so both must change together.
    /// </summary>
    public const int Recorded = 3;
}

/// <summary>Order status as the records panel shows it.</summary>
public static class OrderStatus
{
    public const int Reviewing = 1;
    public const int Paid = 2;
    public const int Failed = 3;
}

/*
 * Gives the server one way to say no: a step that can fail hands back an Outcome, holding either
 * its value or a Refusal, so an expected failure travels as a return value and not as an
 * exception. The game handlers test Ok on what the store returns, then either return the refusal
 * as the reply or build the reply from the value. The refusals are shared immutable instances, and
 * code elsewhere compares against them. Those made by a payout rule also carry a constant rule
 * name, and that name has to be in the list of all rules too.
 */
namespace SlideMerge.Server;

/// <summary>
/// A refusal: the errcode and errmsg the player sees; a refusal by one of the server's payout rules names the
/// rule, which is counted in "/metrics" and kept on the player's page of the console.
/// </summary>
public sealed record Refusal(int Code, string Message, string? Rule = null)
{
    /// <summary>
    /// Copies the refusal with new text and keeps code and rule, so the shared instance is
    /// untouched. Records compare by value, text included: a reworded copy no longer equals the
    /// Codes field it came from, and a test such as the one for NotVouched in the reward handler
    /// would miss it.
    /// </summary>
    public Refusal WithMessage(string message) => this with { Message = message };
}

/// <summary>A value or a refusal.</summary>
public readonly struct Outcome<T>
{
    /// <summary>
    /// Private, so that code outside gets a filled outcome only through the two conversions below,
    /// which never set both a value and a refusal.
    /// </summary>
    private Outcome(T? value, Refusal? refusal)
    {
        Value = value;
        Refusal = refusal;
    }

    /// <summary>
    /// Read it only after Ok. On a refusal it is the default of T, which for a value type is not
    /// null: a refused Outcome of int reads 0 here.
    /// </summary>
    public T? Value { get; }
    public Refusal? Refusal { get; }
    /// <summary>
    /// Looks at the refusal alone, so a null or zero value still counts as success, and so does a
    /// default struct that went through neither conversion.
    /// </summary>
    public bool Ok => Refusal is null;

    /// <summary>
    /// Lets a method declared to return an Outcome simply return the bare value or, by the
    /// conversion below, one of the Codes refusals.
    /// </summary>
    public static implicit operator Outcome<T>(T value) => new(value, null);
    public static implicit operator Outcome<T>(Refusal refusal) => new(default, refusal);
}

/// <summary>
/// Reply codes. 0, 60001-60003, 70001 and 99996-99998 mean something to the game; the others are ours,
/// grouped by the area that refuses (4xxxx the request itself, 1xxxx login, 2xxxx ads and rewards,
/// 3xxxx money and offers).
/// </summary>
public static class Codes
{
    /// <summary>
    /// These codes are constants, not refusals, because DefaultMessage matches on them as switch
    /// patterns, which need compile-time values.
    /// </summary>
    public const int Ok = 0;
    public const int DeviceCheck = 60001;
    public const int NetworkCheck = 60002;
    public const int WalletQqGate = 60003;
    public const int TryPlayQqGate = 70001;
    public const int TokenInvalid = 99996;
    public const int LoggedOutElsewhere = 99997;
    public const int AccountBlocked = 99998;

    public static readonly Refusal BadForm = new(40001, "请求格式错误：缺少表单字段");
    public static readonly Refusal BadPayload = new(40002, "请求数据无法解密");
    public static readonly Refusal BadSignature = new(40003, "签名校验失败");
    public static readonly Refusal StaleTimestamp = new(40004, "请求时间无效，请校准手机时间后重试");
    public static readonly Refusal BadJson = new(40005, "请求数据格式错误");
    /// <summary>
    /// Handlers often swap the text for one that names the field: a num of 0 in a key request is
    /// answered with 40006 and its own message.
    /// </summary>
    public static readonly Refusal BadValue = new(40006, "参数不正确");
    /// <summary>
    /// The limit is the handler's own: 64 characters for a video_point when play starts, 256 for a
    /// request_id, 1024 for the texts of an ad record.
    /// </summary>
    public static readonly Refusal TooLong = new(40007, "内容过长");
    public static readonly Refusal TooLarge = new(40013, "请求数据过大");
    public static readonly Refusal RepeatStillRunning = new(40008, "请求正在处理，请稍后再试");
    public static readonly Refusal UnknownPath = new(40404, "接口不存在");
    public static readonly Refusal ServerError = new(50000, "服务器繁忙，请稍后再试");

    /// <summary>
    /// DefaultMessage repeats this text for the same code, so change both together.
    /// </summary>
    public static readonly Refusal NotLoggedIn = new(TokenInvalid, "登录已失效，请重新登录");
    public static readonly Refusal BadWechatCode = new(10001, "微信授权失败，请重试");
    public static readonly Refusal NoDeviceId = new(10002, "设备信息不完整，无法登录");

    /// <summary>
    /// The check before a video gives this once the videos started today reach the daily cap; a cap
    /// of 0 turns that test off.
    /// </summary>
    public static readonly Refusal VideoCapReached = new(20001, "今日观看视频次数已达上限，请明天再来");
    public static readonly Refusal ShowingNotFound = new(20002, "视频记录不存在");
    public static readonly Refusal BadAdKey = new(20003, "广告密钥无效");
    public static readonly Refusal AdKeyUsed = new(20004, "广告密钥已使用");
    public static readonly Refusal ShowingNotStarted = new(20005, "视频尚未开始播放");
    public static readonly Refusal ShowingAlreadyRecorded = new(20006, "该视频已记录");
    public static readonly Refusal AdCodeMismatch = new(20007, "广告记录不匹配");
    public static readonly Refusal ShowingNotRecorded = new(21001, "视频尚未完成记录");
    public static readonly Refusal ShowingPaysNothing = new(21002, "该视频没有红包奖励");
    public static readonly Refusal UseSignInForm = new(21003, "签到红包请通过签到领取");
    public static readonly Refusal SignInNotOpen = new(21004, "今日观看视频次数未达到签到要求");
    public static readonly Refusal AlreadySigned = new(21005, "今天已签到，请明天再来");
    public static readonly Refusal WrongSignRow = new(21006, "签到信息已变化，请刷新后重试");
    public static readonly Refusal NotSignInShowing = new(21007, "该视频不是签到视频");
    public static readonly Refusal SignInExpired = new(21008, "签到已过期，请重新打开签到");

    // The payout rules: each refusal its own code, and the rule that made it.
    public static readonly Refusal NotVouched = new(22001, "视频奖励未得到广告平台确认，请稍后再试", RuleNames.AdVouching);
    /// <summary>
    /// Shares its rule with NotVouched, so both count under one name, but only NotVouched makes the
    /// reward handler wait for the network's callback and ask again.
    /// </summary>
    public static readonly Refusal VouchMismatch = new(22002, "广告平台记录与视频不符", RuleNames.AdVouching);
    public static readonly Refusal VideoIncomplete = new(22003, "视频未完整观看，无法领取奖励", RuleNames.VideoComplete);
    public static readonly Refusal VideoTooShort = new(22004, "视频观看时间不足，无法领取奖励", RuleNames.VideoSeconds);
    public static readonly Refusal VideosTooFast = new(22005, "观看视频过于频繁，请稍后再试", RuleNames.VideoRate);
    public static readonly Refusal ComboWithoutFirst = new(22006, "请先领取红包再翻倍", RuleNames.Combo);
    public static readonly Refusal ComboUsed = new(22007, "该红包已翻倍", RuleNames.Combo);
    public static readonly Refusal NoWheelSpins = new(22008, "当前时间没有抽奖次数，请兑换抽奖次数", RuleNames.Wheel);
    public static readonly Refusal TaskClaimed = new(22009, "今日该任务奖励已领取", RuleNames.DailyTask);
    /// <summary>
    /// Reads the same to the player as ShowingPaysNothing, but has its own code and names a rule,
    /// so it is counted as a payout refusal.
    /// </summary>
    public static readonly Refusal PointPaysNothing = new(22010, "该视频没有红包奖励", RuleNames.UnpaidPoint);
    public static readonly Refusal DeviceAccounts = new(10003, "该设备注册的账号过多，请使用已有账号登录", RuleNames.DeviceAccounts);
    public static readonly Refusal AddressAccounts = new(10004, "当前网络注册的账号过多，请稍后再试", RuleNames.AddressAccounts);
    public static readonly Refusal QqTooManyPlayers = new(32002, "该QQ号绑定的账号过多，请使用其他QQ号", RuleNames.QqPlayers);
    public static readonly Refusal WithdrawTooSoon = new(33001, "提现过于频繁，请稍后再试", RuleNames.WithdrawInterval);
    public static readonly Refusal WithdrawNeedsAdVideo = new(33002, "请先观看视频再提现", RuleNames.WithdrawAd);

    public static readonly Refusal BadWithdrawKind = new(30001, "提现类型不正确");
    public static readonly Refusal BadWithdrawAmount = new(30002, "提现金额不正确");
    public static readonly Refusal WithdrawUsedUp = new(30003, "该金额的提现次数已用完");
    public static readonly Refusal WithdrawNeedsVideos = new(30004, "今日观看视频数不足");
    public static readonly Refusal NotEnoughMoney = new(30005, "余额不足");
    public static readonly Refusal BadPayType = new(30006, "支付方式不正确");
    /// <summary>
    /// Uses the game's own code 60003 where its neighbours use 3xxxx; the try-play twin below has
    /// the same text but sends 70001.
    /// </summary>
    public static readonly Refusal WalletNeedsQq = new(WalletQqGate, "请先加入QQ群后再提现");
    public static readonly Refusal TryPlayNeedsQq = new(TryPlayQqGate, "请先加入QQ群后再提现");
    public static readonly Refusal OfferNotFound = new(31001, "任务不存在");
    public static readonly Refusal BadQq = new(32001, "QQ号格式不正确");
    public static readonly Refusal BadMoneyType = new(30007, "提现列表类型不正确");
    public static readonly Refusal BadSort = new(30008, "排序参数不正确");
    public static readonly Refusal BadPage = new(30009, "分页参数不正确");

    /// <summary>The text a scripted or configured code gets when none is given.</summary>
    public static string DefaultMessage(int code) => code switch
    {
        DeviceCheck => "请完成设备检测",
        NetworkCheck => "请完成网络检测",
        WalletQqGate or TryPlayQqGate => "请先加入QQ群后再提现",
        TokenInvalid => "登录已失效，请重新登录",
        LoggedOutElsewhere => "账号已在其他设备登录",
        AccountBlocked => "账号异常，请联系客服",
        _ => "操作失败",
    };
}

/// <summary>The payout rules by name, as "/metrics" labels them and the console lists them.</summary>
public static class RuleNames
{
    public const string AdVouching = "ad_vouching";
    public const string VideoComplete = "video_complete";
    public const string VideoSeconds = "video_seconds";
    public const string VideoRate = "video_rate";
    public const string Combo = "combo";
    public const string Wheel = "wheel";
    public const string DailyTask = "daily_task";
    public const string UnpaidPoint = "unpaid_point";
    public const string WithdrawInterval = "withdraw_interval";
    public const string WithdrawAd = "withdraw_ad";
    public const string DeviceAccounts = "device_accounts";
    public const string AddressAccounts = "address_accounts";
    public const string QqPlayers = "qq_players";

    /// <summary>The flag of a player whose refusals reached "rules.review.flagAfterRefusals".</summary>
    public const string ManyRefusals = "many_refusals";

    /// <summary>
    /// Kept by hand: a new rule constant must be added here as well. ManyRefusals stays out because
    /// it flags a player and refuses nothing.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
        [AdVouching, VideoComplete, VideoSeconds, VideoRate, Combo, Wheel, DailyTask, UnpaidPoint, WithdrawInterval, WithdrawAd,
            DeviceAccounts, AddressAccounts, QqPlayers];
}

using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace SlideMerge.Server.Settings;

/// <summary>
/// Everything the server decides lives here: amounts, limits, switches and secrets.
/// The file is config/server.json; every member is documented in the server README.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>HMAC secret of the login tokens. Empty: a random one is made once per data folder.</summary>
    public string TokenSecret { get; set; } = "";

    /// <summary>Value the admin API expects in "X-Admin-Token". Empty: a random one is made once per data folder.</summary>
    public string AdminToken { get; set; } = "";

    /// <summary>
    /// More operators' tokens, by name: each is as good as the admin token, and every decision an operator takes
    /// is kept with the name of the token that took it ("admin" for the admin token).
    /// </summary>
    public Dictionary<string, string> OperatorTokens { get; set; } = new();

    /// <summary>
    /// A PostgreSQL connection string shared by every instance of a deployment. Empty: the SQLite file of the
    /// data folder. "--database" on the command line takes precedence.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>
    /// The reverse proxies (IP addresses) whose X-Forwarded-For names the player's address. Empty: none, and the
    /// address is the connection's own. Only a request arriving from one of these is read that way.
    /// </summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>How long a stopping server (SIGTERM) lets the requests in flight finish before it exits.</summary>
    public int ShutdownSeconds { get; set; } = 30;

    public int TokenLifetimeHours { get; set; } = 720;
    public int TimestampWindowSeconds { get; set; } = 300;
    public int MaxBodyBytes { get; set; } = 1024 * 1024;
    public string WechatCodePrefix { get; set; } = "simwx_";

    /// <summary>The permission record sent by "traffic/permission", member names as the game reads them.</summary>
    public JsonObject Permission { get; set; } = new();

    public NewPlayerSettings NewPlayer { get; set; } = new();
    public DeviceSettings Device { get; set; } = new();
    public AdSettings Ads { get; set; } = new();
    public RewardSettings Rewards { get; set; } = new();
    public PaySettings Pay { get; set; } = new();
    public SignInSettings SignIn { get; set; } = new();
    public List<OfferSettings> Offers { get; set; } = [];
    public List<DomainSettings> Domains { get; set; } = [];
    public RiskSettings Risk { get; set; } = new();
    public TextLimitSettings Limits { get; set; } = new();

    /// <summary>What each payout must prove to the server, rule by rule; each one can be switched off.</summary>
    public RuleSettings Rules { get; set; } = new();

    // The rules every settings file is read by; a misspelt setting stops the start.
    internal static JsonSerializerOptions FileOptions => SlideMerge.Protocol.SettingsFile.Options;

    public static ServerSettings Parse(string json)
    {
        var settings = JsonSerializer.Deserialize<ServerSettings>(json, FileOptions)
            ?? throw new InvalidDataException("The server settings file is empty.");
        settings.Validate();
        return settings;
    }

    public static ServerSettings Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The server settings file {path} is not valid: {e.Message}", e);
        }
    }

    public const string FileName = "server.json";

    /// <summary>config/server.json beside the program (every build copies it there) or in a folder above.</summary>
    public static ServerSettings LoadDefault() => Load(SlideMerge.Protocol.ConfigLocator.Find(FileName));

    /// <summary>A deep copy, so a test can change one value without touching the loaded defaults.</summary>
    public ServerSettings Clone() => Parse(JsonSerializer.Serialize(this, FileOptions));

    public void Validate()
    {
        static void Require(bool ok, string what)
        {
            if (!ok) throw new InvalidDataException("Invalid server setting: " + what);
        }

        Require(TokenLifetimeHours > 0, "tokenLifetimeHours must be positive");
        Require(ShutdownSeconds is >= 1 and <= 600, "shutdownSeconds must be from 1 to 600");
        foreach (var proxy in KnownProxies)
            Require(System.Net.IPAddress.TryParse(proxy, out _), $"knownProxies: \"{proxy}\" is not an IP address");
        Require(TimestampWindowSeconds > 0, "timestampWindowSeconds must be positive");
        Require(MaxBodyBytes >= 1024, "maxBodyBytes must be at least 1024");
        Require(WechatCodePrefix.Length > 0, "wechatCodePrefix must not be empty");
        Require(Ads.DailyVideoCap >= 0, "ads.dailyVideoCap must not be negative");
        Require(Ads.MaxKeysPerRequest > 0, "ads.maxKeysPerRequest must be positive");
        Require(Rewards.MinUnits >= 0 && Rewards.MaxUnits >= Rewards.MinUnits, "rewards.minUnits/maxUnits");
        foreach (var (name, range) in Rewards.PerPoint)
            Require(range.MinUnits >= 0 && range.MaxUnits >= range.MinUnits, "rewards.perPoint." + name);
        Require(SignIn.Rows.Count > 0, "signIn.rows must not be empty");
        Require(SignIn.GraceSeconds is >= 0 and <= 86_400, "signIn.graceSeconds must be from 0 to 86400");
        Require(SignIn.Rows.Select(r => r.Id).Distinct().Count() == SignIn.Rows.Count, "signIn.rows ids must be unique");
        Require(SignIn.Rows.All(r => r.RewardUnits >= 0), "signIn.rows rewardUnits must not be negative");
        foreach (var list in new[] { Pay.Wallet, Pay.TryPlay })
        {
            foreach (var e in list)
            {
                Require(e.Price > 0 && e.Price <= 10000, $"pay entry {e.Id}: price");
                Require(e.Limit >= -1, $"pay entry {e.Id}: limit");
                Require(e.DayAdCount >= 0, $"pay entry {e.Id}: dayAdCount");
            }
        }
        var ids = Pay.Wallet.Concat(Pay.TryPlay).Select(e => e.Id).ToList();
        Require(ids.Distinct().Count() == ids.Count, "pay entry ids must be unique across both lists");
        Require(Offers.Select(o => o.Id).Distinct().Count() == Offers.Count, "offer ids must be unique");
        Require(Offers.All(o => o.RewardUnits >= 0 && o.SettleAfterSeconds >= 0), "offers: rewardUnits/settleAfterSeconds");
        foreach (var rule in Risk.Rules)
        {
            Require(rule.Every > 0, "risk rule every must be positive");
            Require(rule.Path.Length > 0, "risk rule path must not be empty");
        }
        Rules.Validate(Require);
        foreach (var (name, token) in OperatorTokens)
        {
            Require(name.Length is >= 1 and <= 32 && name != "admin" && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'),
                $"operatorTokens: the name \"{name}\" must be 1-32 letters, digits, '_' or '-', and not \"admin\"");
            Require(token.Length >= 16, $"operatorTokens.{name}: a token must have at least 16 characters");
        }
        Require(Limits.MaxLogChars > 0 && Limits.MaxPingChars > 0 && Limits.MaxDeviceChars > 0, "limits must be positive");
    }
}

public sealed class NewPlayerSettings
{
    public int Hongbao { get; set; }
    public int Balance { get; set; }
    public string NicknamePrefix { get; set; } = "玩家";
    public string Headimg { get; set; } = "";
    public int Gid { get; set; } = 1;
    public int Zid { get; set; } = 1;
    public string App { get; set; } = "slidemerge";
    public string GameName { get; set; } = "";
    public string GameContent { get; set; } = "";
    public string ChannelName { get; set; } = "";
    public string ChannelType { get; set; } = "";
    public int AgentId { get; set; }
    public int TypeId { get; set; }
}

public sealed class DeviceSettings
{
    /// <summary>Device facts that switch ads off: member name of the device record → value ("root": "1").</summary>
    public Dictionary<string, string> NoAdsWhen { get; set; } = new();
}

public sealed class AdSettings
{
    public AdParamSettings AdParam { get; set; } = new();
    public List<AdPosSettings> AdPos { get; set; } = [];
    /// <summary>Rewarded videos a player may start per day; 0 means no limit.</summary>
    public int DailyVideoCap { get; set; } = 100;
    public int MaxKeysPerRequest { get; set; } = 20;
}

public sealed class AdParamSettings
{
    [JsonPropertyName("app_key")] public string AppKey { get; set; } = "";
    [JsonPropertyName("app_id")] public string AppId { get; set; } = "";
    [JsonPropertyName("app_name")] public string AppName { get; set; } = "";
    [JsonPropertyName("ad_channel")] public string AdChannel { get; set; } = "";
}

public sealed class AdPosSettings
{
    public int Id { get; set; }
    public int Gid { get; set; }
    [JsonPropertyName("ad_channel")] public string AdChannel { get; set; } = "";
    [JsonPropertyName("ad_type")] public int AdType { get; set; }
    [JsonPropertyName("ad_pos")] public string AdPos { get; set; } = "";
}

public sealed class RewardSettings
{
    public int MinUnits { get; set; } = 100;
    public int MaxUnits { get; set; } = 500;
    /// <summary>Placement names (the uploaded video_point) with their own amount range.</summary>
    public Dictionary<string, UnitRange> PerPoint { get; set; } = new();
    /// <summary>Placement names whose videos pay no red envelope.</summary>
    public List<string> NonPaying { get; set; } = [];
    /// <summary>Balance (units) at which the reply asks for the "new player withdrawal" popup once.</summary>
    public int PopWithdrawalAt { get; set; } = 3000;
}

public sealed class UnitRange
{
    public int MinUnits { get; set; }
    public int MaxUnits { get; set; }
}

public sealed class PaySettings
{
    public string AllHongbaoWithdrawMoney { get; set; } = "0.3";
    public int WithdrawInterval { get; set; } = 15;
    public bool WithdrawNeedAd { get; set; } = true;
    /// <summary>Orders are paid at once (status 2) when true, otherwise they wait for review (status 1).</summary>
    public bool AutoApprove { get; set; } = true;
    /// <summary>The wallet withdrawal answers 60003 until a QQ number is bound.</summary>
    public bool WalletNeedsQq { get; set; } = true;
    /// <summary>The try-play withdrawal answers 70001 until a QQ number is bound.</summary>
    public bool TryPlayNeedsQq { get; set; } = true;
    public List<PayEntrySettings> Wallet { get; set; } = [];
    public List<PayEntrySettings> TryPlay { get; set; } = [];
}

public sealed class PayEntrySettings
{
    public int Id { get; set; }
    /// <summary>Yuan.</summary>
    public decimal Price { get; set; }
    /// <summary>Withdrawals of this amount a player may make; -1 unlimited.</summary>
    public int Limit { get; set; } = -1;
    /// <summary>Rewarded videos the player must have watched today before this amount can be withdrawn.</summary>
    public int DayAdCount { get; set; }
    /// <summary>Leave the entry out of the list once its count is used up.</summary>
    public bool HideWhenUsedUp { get; set; }
}

public sealed class SignInSettings
{
    /// <summary>Rewarded videos to watch in a day before signing in opens.</summary>
    public int AdsNeeded { get; set; } = 5;
    public string Message { get; set; } = "";
    /// <summary>
    /// How long after midnight a sign-in video started the day before still pays that day's sign-in: the
    /// player pressed the button while it was open, and the video ran past midnight.
    /// </summary>
    public int GraceSeconds { get; set; } = 900;
    /// <summary>One row per day of the streak, in order; the streak starts over after the last one.</summary>
    public List<SignInRowSettings> Rows { get; set; } = [];
}

public sealed class SignInRowSettings
{
    public int Id { get; set; }
    public int RewardUnits { get; set; }
}

public sealed class OfferSettings
{
    public int Id { get; set; }
    public string Icon { get; set; } = "";
    public string Name { get; set; } = "";
    [JsonPropertyName("desc_1")] public string Desc1 { get; set; } = "";
    [JsonPropertyName("desc_2")] public string Desc2 { get; set; } = "";
    public string Msg { get; set; } = "";
    [JsonPropertyName("show_msg")] public int ShowMsg { get; set; }
    public int Type { get; set; }
    public string Link { get; set; } = "";
    [JsonPropertyName("platform_code")] public string PlatformCode { get; set; } = "";
    /// <summary>The amount text shown in the list.</summary>
    public string Amount { get; set; } = "";
    /// <summary>Try-play units credited once the offer was clicked long enough ago.</summary>
    public int RewardUnits { get; set; }
    public int SettleAfterSeconds { get; set; } = 60;
}

public sealed class DomainSettings
{
    public string Code { get; set; } = "";
    public string Domain { get; set; } = "";
}

public sealed class RiskSettings
{
    public List<RiskRuleSettings> Rules { get; set; } = [];
}

/// <summary>Answers every N-th request of one player to a path with a risk code instead of doing it.</summary>
public sealed class RiskRuleSettings
{
    public bool Enabled { get; set; } = true;
    public string Path { get; set; } = "";
    public int Every { get; set; } = 5;
    public int Code { get; set; } = 60001;
    public string? Errmsg { get; set; }
    public List<string> Check { get; set; } = [];
    public string Api { get; set; } = "";
    public List<DomainSettings> Domains { get; set; } = [];
}

public sealed class TextLimitSettings
{
    public int MaxLogChars { get; set; } = 4000;
    public int MaxPingChars { get; set; } = 64000;
    /// <summary>Longest value of one device fact (installed package lists can be long).</summary>
    public int MaxDeviceChars { get; set; } = 64000;
}

/// <summary>
/// The server's own checks behind every payout: what the ad network vouched for, what the server recorded, and
/// how often. Each rule names its refusal (errcode) in the server README.
/// </summary>
public sealed class RuleSettings
{
    public AdVouchingSettings AdVouching { get; set; } = new();
    public VideoRecordSettings VideoRecord { get; set; } = new();
    public ComboSettings Combo { get; set; } = new();
    public WheelSettings Wheel { get; set; } = new();
    public DailyTaskSettings DailyTasks { get; set; } = new();

    /// <summary>Video points whose videos pay no red envelope whatever their placement name says (by the network's word).</summary>
    public List<int> UnpaidPoints { get; set; } = [1006, 1009, 1010, 1011, 1019, 1101, 1102, 3006, 3007, 3008];

    public WithdrawalRuleSettings Withdrawals { get; set; } = new();
    public AccountRuleSettings Accounts { get; set; } = new();
    public ReviewSettings Review { get; set; } = new();

    internal void Validate(Action<bool, string> require)
    {
        require(Accounts.WindowSeconds > 0, "rules.accounts.windowSeconds must be positive");
        require(Accounts.NewGuestsPerDevice >= 0 && Accounts.NewGuestsPerAddress >= 0 && Accounts.PlayersPerQq >= 0,
            "rules.accounts limits must not be negative");
        require(Review.ReviewAboveYuan >= 0, "rules.review.reviewAboveYuan must not be negative");
        require(Review.FlagAfterRefusals >= 0, "rules.review.flagAfterRefusals must not be negative");
        require(AdVouching.WaitMs is >= 0 and <= 60_000, "rules.adVouching.waitMs must be 0 to 60000");
        require(AdVouching.RefreshSeconds > 0, "rules.adVouching.refreshSeconds must be positive");
        require(AdVouching.MaxAgeSeconds > 0, "rules.adVouching.maxAgeSeconds must be positive");
        require(VideoRecord.MinVideoSeconds >= 0, "rules.videoRecord.minVideoSeconds must not be negative");
        require(VideoRecord.PaidPerMinute >= 0, "rules.videoRecord.paidPerMinute must not be negative");
        require(Combo.WindowSeconds > 0, "rules.combo.windowSeconds must be positive");
        require(Wheel.SpinsPerSupplement >= 0 && Wheel.TreeStamina >= 0 && Wheel.StaminaPerVideo >= 0,
            "rules.wheel.spinsPerSupplement, treeStamina and staminaPerVideo must not be negative");
        require(DailyTasks.Points.Distinct().Count() == DailyTasks.Points.Count, "rules.dailyTasks.points must be unique");
        require(!DailyTasks.Points.Intersect(UnpaidPoints).Any(), "rules.dailyTasks.points must not be unpaid points");
    }
}

/// <summary>A rewarded video pays only with the ad network's signed callback for its ad key, once per transaction id.</summary>
public sealed class AdVouchingSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The network's published public keys (JSON). Empty: the keys of the network started beside the server
    /// (the desktop game's and the tests'); a relative path is taken from the data folder.
    /// </summary>
    public string KeysFile { get; set; } = "";

    /// <summary>How long a reward request waits for a callback that has not come yet.</summary>
    public int WaitMs { get; set; } = 5000;

    /// <summary>How often the published keys are read again; an unknown key id reads them at once (at most once a second).</summary>
    public int RefreshSeconds { get; set; } = 600;

    /// <summary>A callback older than this (by its own time stamp), or as far ahead, is refused.</summary>
    public int MaxAgeSeconds { get; set; } = 3600;
}

/// <summary>The ad record's own word, the time a video took, and how many paid videos a minute.</summary>
public sealed class VideoRecordSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>Seconds from the "cash/check" that allowed the video to its ad record (0: a check of its own is still needed).</summary>
    public int MinVideoSeconds { get; set; } = 1;

    /// <summary>Paid rewarded videos per player in any 60 seconds; 0 means no limit (the daily cap still holds).</summary>
    public int PaidPerMinute { get; set; } = 10;
}

/// <summary>A doubled envelope (points 10001-19999) pays only after its place's first reward, once per first reward.</summary>
public sealed class ComboSettings
{
    public bool Enabled { get; set; } = true;

    /// <summary>How long after the first reward its double may come.</summary>
    public int WindowSeconds { get; set; } = 1800;
}

/// <summary>Wheel spins the server grants per day: so many per recorded supplement video, one used by each paid spin.</summary>
public sealed class WheelSettings
{
    public bool Enabled { get; set; } = true;
    public int SpinsPerSupplement { get; set; } = 10;

    /// <summary>
    /// Wheel-point videos beyond the day's spins that the tree's water button may be paid for: its starting stamina,
    /// and so many more per recorded stamina video of the player.
    /// </summary>
    public int TreeStamina { get; set; } = 10;
    public int StaminaPerVideo { get; set; } = 5;
}

/// <summary>Each daily task row (its video point) pays once per player and day.</summary>
public sealed class DailyTaskSettings
{
    public bool Enabled { get; set; } = true;
    public List<int> Points { get; set; } = [1014, 1015, 1016];
}

/// <summary>The pay configuration's interval and video rule, held by the server too.</summary>
public sealed class WithdrawalRuleSettings
{
    /// <summary>"pay.withdrawInterval" seconds between two withdrawals of a player.</summary>
    public bool EnforceInterval { get; set; } = true;

    /// <summary>With "pay.withdrawNeedAd": a recorded withdrawal video (1009, 1019) since the player's last withdrawal.</summary>
    public bool EnforceNeedAd { get; set; } = true;
}

/// <summary>New guest accounts per device and per client address in a window, and players per QQ number.</summary>
public sealed class AccountRuleSettings
{
    public bool Enabled { get; set; } = true;
    public int WindowSeconds { get; set; } = 3600;

    /// <summary>New guest accounts with one IMEI or one OAID in the window; 0 means no limit.</summary>
    public int NewGuestsPerDevice { get; set; } = 3;

    /// <summary>New guest accounts from one client address in the window; 0 means no limit.</summary>
    public int NewGuestsPerAddress { get; set; } = 50;

    /// <summary>Players that may bind one QQ number; 0 means no limit. A refused bind flags the player.</summary>
    public int PlayersPerQq { get; set; } = 3;
}

/// <summary>Which withdrawals wait for an operator instead of paying at once.</summary>
public sealed class ReviewSettings
{
    /// <summary>A withdrawal of more yuan than this waits; 0: none waits for its size.</summary>
    public decimal ReviewAboveYuan { get; set; } = 20;

    /// <summary>A player refused this many times by the payout rules is flagged (their withdrawals wait); 0: never.</summary>
    public int FlagAfterRefusals { get; set; } = 5;
}

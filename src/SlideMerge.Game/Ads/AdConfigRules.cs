using System.Globalization;
using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Ads;

/// <summary>
/// The ad configuration's frequency rules as the ad kinds ask them: against the permission record's
/// numbered settings and the device clock of this moment. The rules themselves are the record's pure
/// functions; this only supplies the settings and the time.
/// </summary>
public static class AdConfigRules
{
    /// <summary>0 when a show of kind <paramref name="AdId"/> is allowed now, -1 when not.</summary>
    /// <exception cref="KeyNotFoundException">A limit the kind needs is missing from the settings.</exception>
    /// <exception cref="FormatException">A limit is not an integer.</exception>
    public static int GetAdCanShow(this S_Config_data config, int AdId) =>
        config.GetAdCanShow(AdId, GameData.s_permission_data?.config, Time.UnixSeconds);

    /// <summary>Counts one show of kind <paramref name="AdId"/> now (until the next fetch of the record).</summary>
    public static void AddCountTime(this S_Config_data config, int AdId) => config.AddCountTime(AdId, Time.UnixSeconds);

    /// <summary>"May kind <paramref name="AdId"/> show now?" for the current record; no record means no.</summary>
    public static bool CanShowNow(int AdId) => GameData.configData is { } c && c.GetAdCanShow(AdId) == 0;

    /// <summary>Records a show of kind <paramref name="AdId"/> on the current record, if there is one.</summary>
    public static void RecordShow(int AdId) => GameData.configData?.AddCountTime(AdId);

    /// <summary>
    /// A numbered setting of the permission record as a whole number; null when it is absent or empty.
    /// </summary>
    /// <exception cref="FormatException">The setting is there but is not an integer.</exception>
    public static int? Setting(string key)
    {
        var config = GameData.s_permission_data?.config;
        if (config == null || !config.TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text)) return null;
        return int.Parse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>The user id the ad SDKs are started with ("" before a login).</summary>
    public static int UserId => GameData.loginData?.user?.id ?? 0;
}

using System.Globalization;

namespace SlideMerge.Protocol;

/// <summary>
/// The ad configuration record ("cash/pos/config"). Ad kinds: 100 rewarded video, 101 splash, 102 native,
/// 103 banner, 104 interstitial. The frequency operations take the permission record's numbered settings
/// and the current Unix time from the caller, so they stay free of clocks and globals.
/// </summary>
public sealed class S_Config_data
{
    public S_Config_Ad_Param? ad_param;
    public List<S_Config_adPos_data>? ad_pos;

    /// <summary>Show count and last show time per ad kind (keys are decimal strings on the wire).</summary>
    public Dictionary<int, S_Config_ad_data_data>? ad_data;

    /// <summary>The placement id of the first row of kind <paramref name="type"/>, or "" when there is none.</summary>
    public string GetAdId(int type)
    {
        if (ad_pos is null) return "";
        foreach (var row in ad_pos)
            if (row is not null && row.ad_type == type)
                return row.ad_pos ?? "";
        return "";
    }

    /// <summary>
    /// 0 when a show of kind <paramref name="AdId"/> is allowed at <paramref name="now"/>, -1 when not.
    /// Throws when a limit the kind needs is missing from <paramref name="config"/> or is not an integer.
    /// </summary>
    /// <param name="AdId">Ad kind number.</param>
    /// <param name="config">The permission record's numbered settings map.</param>
    /// <param name="now">Current Unix time in seconds.</param>
    public int GetAdCanShow(int AdId, IReadOnlyDictionary<string, string>? config, long now)
    {
        if (ad_data is null || !ad_data.TryGetValue(AdId, out var entry) || entry is null) return -1;
        string max = "0", free = "0", interval = "0";
        switch (AdId)
        {
            case 101: max = Limit(config, "13"); break;
            case 102: max = Limit(config, "22"); free = Limit(config, "14"); interval = Limit(config, "15"); break;
            case 103: max = Limit(config, "21"); free = Limit(config, "16"); interval = Limit(config, "17"); break;
            case 104: max = Limit(config, "20"); free = Limit(config, "18"); interval = Limit(config, "19"); break;
        }
        if (entry.count >= int.Parse(max, NumberStyles.Integer, CultureInfo.InvariantCulture)) return -1;
        if (entry.count <= int.Parse(free, NumberStyles.Integer, CultureInfo.InvariantCulture)) return 0;
        if (now - entry.time < long.Parse(interval, NumberStyles.Integer, CultureInfo.InvariantCulture)) return -1;
        return 0;
    }

    /// <summary>Counts one show of kind <paramref name="AdId"/> at <paramref name="now"/>; a kind without entry is left alone.</summary>
    public void AddCountTime(int AdId, long now)
    {
        if (ad_data is null || !ad_data.TryGetValue(AdId, out var entry) || entry is null) return;
        entry.count += 1;
        entry.time = now;
    }

    private static string Limit(IReadOnlyDictionary<string, string>? config, string key)
    {
        if (config is null || !config.TryGetValue(key, out var value) || value is null)
            throw new KeyNotFoundException($"the ad limit setting \"{key}\" is missing");
        return value;
    }
}

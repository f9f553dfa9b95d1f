using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

/// <summary>The login requests' device facts: from the host on a phone, from the sample texts of config/game.json elsewhere.</summary>
public static class LoginModels
{
    /// <summary>
    /// Null until the first Fill off Android, and again after a reset, so the settings are then
    /// read anew.
    /// </summary>
    private static Dictionary<string, string>? samples;

    static LoginModels()
    {
        GameStatics.OnReset(() => samples = null);
    }

    /// <summary>
    /// Changes and returns the same instance; the type parameter lets a caller pass a C_WxLogin
    /// with w_code already set and get that type back.
    /// </summary>
    public static T Fill<T>(T m) where T : C_GuestLogin
    {
        m.channel = AndroidUnityTools.GetChanl();
        m.mobile_model = AndroidUnityTools.GetMobileModel();
        m.mobile_brand = AndroidUnityTools.GetMobileBrand();
        m.mobile_mft = AndroidUnityTools.GetMobileMFT();
        m.mobile_sys_version = AndroidUnityTools.GetSysVersion();
        if (AndroidHost.IsAndroid)
        {
            m.address = AndroidUnityTools.GetFieldInfo("address");
            m.country = AndroidUnityTools.GetFieldInfo("country");
            m.province = AndroidUnityTools.GetFieldInfo("province");
            m.city = AndroidUnityTools.GetFieldInfo("city");
            m.district = AndroidUnityTools.GetFieldInfo("district");
            m.street = AndroidUnityTools.GetFieldInfo("street");
            m.adcode = AndroidUnityTools.GetFieldInfo("cityCode");
            m.town = AndroidUnityTools.GetFieldInfo("town");
            m.lng = AndroidUnityTools.GetFieldInfo("cityJingdu");
            m.lat = AndroidUnityTools.GetFieldInfo("cityWeidu");
            // The array may be short: with one element, lng_android gets it and lat_android
            // becomes "".
            var lngLat = AndroidUnityTools.GetLocationInfo_lng_lat();
            m.lng_android = lngLat.Length > 0 ? lngLat[0] : "";
            m.lat_android = lngLat.Length > 1 ? lngLat[1] : "";
            // Only provisional: PostLogin overwrites oaid with the awaited GetOAIDByOwn result
            // before sending.
            m.oaid = BridgeConfig.NotOnAndroidOaidOwn;
            m.imei = AndroidUnityTools.GetIMEI();
            m.mac = AndroidUnityTools.GetMacAddress();
            m.black_box = AndroidUnityTools.GetBlackBox();
        }
        else
        {
            var s = Samples();
            m.address = s["address"];
            m.country = s["country"];
            m.province = s["province"];
            m.city = s["city"];
            m.district = s["district"];
            m.street = s["street"];
            m.adcode = s["adcode"];
            m.town = s["town"];
            m.lng = m.lng_android = s["lng"];
            m.lat = m.lat_android = s["lat"];
            m.oaid = "";
            m.imei = s["imei"];
            m.mac = s["mac"];
            m.black_box = s["blackBox"];
        }
        return m;
    }

    /// <summary>
    /// Fill indexes the table by these exact, case-sensitive names; one missing here would throw
    /// KeyNotFoundException there.
    /// </summary>
    private static readonly string[] Keys = { "address", "country", "province", "city", "district", "street", "adcode", "town", "lng", "lat", "imei", "mac", "blackBox" };

    /// <summary>The sample device texts for runs off a phone; missing ones are empty, and a broken file is logged, not fatal.</summary>
    private static Dictionary<string, string> Samples()
    {
        if (samples != null) return samples;
        var found = Keys.ToDictionary(k => k, _ => "");
        try
        {
            foreach (var k in Keys)
            {
                if (NetSettings.Current.OffDevice.TryGetValue(k, out var v)) found[k] = v;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            GameLog.Error("sample device texts unavailable: " + e.Message);
        }
        // Cached even after a caught failure, so the error isn't logged again at each login.
        return samples = found;
    }
}

using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Bridge;

/// <summary>
/// Without a host every wrapper gives its desktop value. A wrapper that forgot to check would reach
/// <see cref="AndroidHost.Require"/> and throw, so a passing case also shows that nothing was called.
/// </summary>
public class NoHostTests
{
    /// <summary>
    /// The calls are delegates because they must run after the game has started. Getters that
    /// return a string or an array can be named directly; those that return int, bool or long need
    /// a lambda, as a method group with a value-type result does not convert to a Func of object.
    /// The expected values are boxed, so their type counts too: 0L and 1L would not equal 0 and 1.
    /// SetCallAndroid60002 gives 1 because a new game numbers its tasks from there.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Values() => new()
    {
        { "GetAgentState", AndroidUnityTools.GetAgentState, "2" },
        { "GetVpnState", AndroidUnityTools.GetVpnState, "2" },
        { "GetUsbState", AndroidUnityTools.GetUsbState, "2" },
        { "GetDevelopState", AndroidUnityTools.GetDevelopState, "2" },
        { "GetRootState", AndroidUnityTools.GetRootState, "2" },
        { "GetSimState", AndroidUnityTools.GetSimState, "2" },
        { "GetMoni", AndroidUnityTools.GetMoni, "2" },
        { "GetIsADB", AndroidUnityTools.GetIsADB, "2" },
        { "GetBlackBox", AndroidUnityTools.GetBlackBox, "black_not_android_test" },
        { "GetLocationInfo", AndroidUnityTools.GetLocationInfo, "" },
        { "GetLocationInfo_lng_lat", () => string.Join("|", AndroidUnityTools.GetLocationInfo_lng_lat()), "|" },
        { "GetBarrierFreeService", AndroidUnityTools.GetBarrierFreeService, "" },
        { "GetDnsData", AndroidUnityTools.GetDnsData, "" },
        { "GetAgentAddress", AndroidUnityTools.GetAgentAddress, "" },
        { "GetHostData", AndroidUnityTools.GetHostData, "" },
        { "GetStorageList", AndroidUnityTools.GetStorageList, "" },
        { "GetAllInstallPkgForStr", AndroidUnityTools.GetAllInstallPkgForStr, "" },
        { "GetMacAddress", AndroidUnityTools.GetMacAddress, "" },
        { "GetIMEI", AndroidUnityTools.GetIMEI, "" },
        { "GetMobileMFT", AndroidUnityTools.GetMobileMFT, "vivo" },
        { "GetMobileBrand", AndroidUnityTools.GetMobileBrand, "x20" },
        { "GetMobileModel", AndroidUnityTools.GetMobileModel, "x20" },
        { "GetSysVersion", AndroidUnityTools.GetSysVersion, "10.0.0" },
        { "GetQQList", () => AndroidUnityTools.GetQQList("28"), "" },
        { "GetUnityDebugged", () => AndroidUnityTools.GetUnityDebugged(), 1 },
        { "GetUseXSYD", () => AndroidUnityTools.GetUseXSYD(), 0 },
        { "GetConfigByAgreement", () => AndroidUnityTools.GetConfigByAgreement(), 1 },
        { "GetConfigByDefaultDialog", () => AndroidUnityTools.GetConfigByDefaultDialog(), 1 },
        { "GetConfigByDefaultTick", () => AndroidUnityTools.GetConfigByDefaultTick(), 1 },
        { "GetConfigByDefaultTick_2", () => AndroidUnityTools.GetConfigByDefaultTick_2(), 1 },
        { "GetConfigByDefaultTick_force", () => AndroidUnityTools.GetConfigByDefaultTick_force(), 0 },
        { "GetJumpState", () => AndroidUnityTools.GetJumpState(), 1 },
        { "GetJumpConfirmPanel", () => AndroidUnityTools.GetJumpConfirmPanel(), 0 },
        { "GetRestrictiveRules", () => AndroidUnityTools.GetRestrictiveRules(), 0 },
        { "GetIsPut", () => AndroidUnityTools.GetIsPut(), false },
        { "GetYsdkConfig", () => AndroidUnityTools.GetYsdkConfig(), 0L },
        { "GetNetWorkLink", AndroidUnityTools.GetNetWorkLink, BridgeConfig.DefaultNetWorkLink },
        { "GetVersion", AndroidUnityTools.GetVersion, "1.0.01" },
        { "GetDrawableByPackageName", AndroidUnityTools.GetDrawableByPackageName, null },
        { "GetFieldInfo", () => AndroidUnityTools.GetFieldInfo("city"), "" },
        { "EnterQQGroup", () => AndroidUnityTools.EnterQQGroup("123456"), true },
        { "AddQQService", () => AndroidUnityTools.AddQQService("10001"), true },
        { "GetVXCode", AndroidUnityTools.GetVXCode, BridgeConfig.DefaultVxCode },
        { "GetOAID", () => AndroidUnityTools.GetOAID().Result, "" },
        { "GetOAIDByOwn", () => AndroidUnityTools.GetOAIDByOwn().Result, BridgeConfig.DefaultOaidOwn },
        { "GetTaskState", () => AndroidUnityTools.GetTaskState(1), false },
        { "SetCallAndroid60002", () => AndroidUnityTools.SetCallAndroid60002([BridgeFixture.Item("1", "a.example")]), 1L },
        { "CheckPermissionsByGame", () => AndroidUnityPlayer.CheckPermissionsByGame(), true },
    };

    /// <summary>
    /// The identifier rows read Result, which blocks the thread that would have to run the frames.
    /// They pass only because both tasks are finished when no host is attached; a wait added to
    /// that path would hang the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void EveryGetterGivesItsDesktopValue(string name, Func<object?> call, object? expected)
    {
        using var game = BridgeFixture.NoHost();
        // The switches are all on, so only the missing host decides the value.
        GameData.s_permission_data = BridgeFixture.AllOn();
        // Confirms the premise of the table: with a host attached, the value could have come from
        // there.
        Assert.Null(AndroidHost.Current);
        // The static Equals accepts null on both sides, which the picture row needs. The name
        // serves as the failure message, since a delegate says little about which getter failed.
        Assert.True(Equals(expected, call()), name);
    }

    public static TheoryData<string, Action, string?> Actions() => new()
    {
        { "SetKSInit", AndroidUnityTools.SetKSInit, "开启了SetKSInit" },
        { "InitAdSdk2", AndroidUnityTools.InitAdSdk2, "初始化广告的SDK" },
        { "InitAdSdk", AndroidUnityTools.InitAdSdk, "初始化广告的SDK" },
        { "SetInitYsdk", AndroidUnityPlayer.SetInitYsdk, "开启了SetInitYsdk" },
        { "SetInitWXLogin", AndroidUnityPlayer.SetInitWXLogin, "开启了SetInitWXLogin" },
        { "SetOAIDOwn", AndroidUnityPlayer.SetOAIDOwn, "开启了isSetOAIDOwn" },
        { "SetOAID", AndroidUnityPlayer.SetOAID, "开启了isSetOAID" },
        { "SetTongDun", AndroidUnityPlayer.SetTongDun, "开启了isSetTongDun" },
        { "SetBD", AndroidUnityPlayer.SetBD, "开启了SetBD" },
        { "WXLogin", AndroidUnityPlayer.WXLogin, "开启了微信登陆" },
        { "SetInitAd", AndroidUnityPlayer.SetInitAd, "开启了SetInitAd" },
        { "EnterShiWan", () => AndroidUnityTools.EnterShiWan("sim_blocks"), null },
        { "SetOceanByUid", () => AndroidUnityTools.SetOceanByUid("pay"), null },
        { "SetOcean", () => AndroidUnityTools.SetOcean("pay"), null },
        // Nobody else can show them: the game opens its own page.
        { "ShowYHXY", AndroidUnityTools.ShowYHXY, "打开了用户协议" },
        { "ShowYSXY", AndroidUnityTools.ShowYSXY, "打开了隐私政策" },
        { "InitBDLocation", AndroidUnityTools.InitBDLocation, null },
        { "InitOAID", AndroidUnityTools.InitOAID, null },
        { "InitOAIDByOwn", AndroidUnityTools.InitOAIDByOwn, null },
        { "InitTongDun", AndroidUnityTools.InitTongDun, null },
        { "SetCallAndroidActive60002", () => AndroidUnityTools.SetCallAndroidActive60002([BridgeFixture.Item("1", "a.example")]), "主动上报60002开始3X1" },
        { "CloseGameAdvice", AndroidUnityPlayer.CloseGameAdvice, null },
        { "SetParamClear", AndroidUnityPlayer.SetParamClear, null },
        { "SetInitYSDK", AndroidUnityPlayer.SetInitYSDK, null },
        { "CheckPermissions", () => AndroidUnityPlayer.CheckPermissions(true), null },
        { "CheckPermissionsHP", () => AndroidUnityPlayer.CheckPermissionsHP(false), null },
        { "SetShowYHXY", AndroidUnityPlayer.SetShowYHXY, null },
        { "SetShowYSZC", AndroidUnityPlayer.SetShowYSZC, null },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void EveryCommandDoesItsDesktopThing(string name, Action call, string? logLine)
    {
        using var game = BridgeFixture.NoHost();
        // Switches, device record, watch_ad and login are filled in for all rows alike. Otherwise
        // a command such as InitAdSdk2 could return early for want of its data and leave no line.
        GameData.s_permission_data = BridgeFixture.AllOn();
        GameData.deviceInfo = new S_DeviceInfo();
        GameData.watch_ad = 1;
        GameData.loginData = new S_LoginData { user = new S_User { id = 7, pid = 3 } };
        // Cleared last, so that lines written by the start do not count against the rows that
        // expect an empty log.
        game.ClearLogs();
        call();
        var logs = game.Logs;
        // A given line must match a whole log entry, though other entries may stand beside it. On
        // failure the message shows all that was logged.
        Assert.True(logLine == null ? logs.Count == 0 : logs.Contains(logLine), $"{name}: {string.Join(" / ", logs)}");
    }

    /// <summary>
    /// Withholds one condition at a time: first watch_ad is 0 with a device record present, then
    /// watch_ad is 1 with the record missing. Either is enough to stop the start.
    /// </summary>
    [Fact]
    public void TheAdSdkStartIsOnlyForADeviceThatShowsAds()
    {
        using var game = BridgeFixture.NoHost();
        GameData.watch_ad = 0;
        GameData.deviceInfo = new S_DeviceInfo();
        game.ClearLogs();
        AndroidUnityTools.InitAdSdk2();
        GameData.watch_ad = 1;
        GameData.deviceInfo = null;
        AndroidUnityTools.InitAdSdk2();
        // The log was cleared before the first call and not since, so this one check covers both
        // attempts.
        Assert.DoesNotContain("初始化广告的SDK", game.Logs);
    }

    /// <summary>
    /// Tries the getter first without a permission record and then with a record in which only
    /// get_oaid is off. Both give empty text, whereas the Values table, with the switches on,
    /// expects BridgeConfig.DefaultOaidOwn.
    /// </summary>
    [Fact]
    public async Task TheOwnIdentifierNeedsItsSwitchEvenOnTheDesktop()
    {
        using var game = BridgeFixture.NoHost();
        Assert.Equal("", await AndroidUnityTools.GetOAIDByOwn());
        GameData.s_permission_data = BridgeFixture.AllOnBut("get_oaid");
        Assert.Equal("", await AndroidUnityTools.GetOAIDByOwn());
    }
}

using SlideMerge.Game.Bridge;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;
using SlideMerge.HostSim;

namespace SlideMerge.Game.Tests.Bridge;

/// <summary>On a phone, a switch of the server's permission record decides whether the host is asked at all.</summary>
public class SwitchTests
{
    /// <summary>
    /// For the state getters "2" means that the host was not asked, while "0" and "1" are the
    /// phone's answers. The switch get_net_agent guards two host methods, so it has two rows. The
    /// barrier-free row has empty text in both columns, so there only the call count tells on from
    /// off.
    /// </summary>
    public static TheoryData<string, string, Func<string>, string, string> Cases() => new()
    {
        // switch, host method, getter, value with the switch off, value the simulated phone gives
        { "get_vpn", "isOpenVPN", AndroidUnityTools.GetVpnState, "2", "1" },
        { "get_net_agent", "isOpenWifiProxy", AndroidUnityTools.GetAgentState, "2", "1" },
        { "get_usb", "GetIsUsb", AndroidUnityTools.GetUsbState, "2", "0" },
        { "get_develop", "GetDevelop", AndroidUnityTools.GetDevelopState, "2", "0" },
        { "get_rootstate", "GetIsRoot", AndroidUnityTools.GetRootState, "2", "1" },
        { "get_sim", "GetSimState", AndroidUnityTools.GetSimState, "2", "1" },
        { "get_moni", "GetIsMoni", AndroidUnityTools.GetMoni, "2", "0" },
        { "get_isADB", "GetIsAdb", AndroidUnityTools.GetIsADB, "2", "0" },
        { "check_td_risk", "GetBlackBoxByEvent", AndroidUnityTools.GetBlackBox, "black_not_android_test", "sim_td_token_0001" },
        { "get_location", "GetLocationInfoByOwn", AndroidUnityTools.GetLocationInfo, "", "116.397128,39.916527" },
        { "get_barrier_free_service", "GetBarrierFreeService", AndroidUnityTools.GetBarrierFreeService, "", "" },
        { "get_dns", "getDNSIP", AndroidUnityTools.GetDnsData, "", "192.168.1.1" },
        { "get_net_agent", "GetNetProxy", AndroidUnityTools.GetAgentAddress, "", "10.0.2.2:8888" },
        { "get_host", "getLocalHostsData", AndroidUnityTools.GetHostData, "", "127.0.0.1 localhost" },
        { "get_storage", "GetLocalPKGNameList", AndroidUnityTools.GetStorageList, "", "com.android.chrome,com.tencent.mm" },
        { "get_user_app", "GetAllInstallPkgForStr", AndroidUnityTools.GetAllInstallPkgForStr, "", "com.android.chrome,com.tencent.mm,com.tencent.mobileqq" },
        { "get_mac", "GetMacAddress", AndroidUnityTools.GetMacAddress, "", "02:00:00:5a:11:01" },
        { "get_imei", "GetIMEI", AndroidUnityTools.GetIMEI, "", "860000000000001" },
        { "get_mobileMft", "GetMobileMft", AndroidUnityTools.GetMobileMFT, "", "simphone" },
        { "get_mobileBrand", "GetMobileBrand", AndroidUnityTools.GetMobileBrand, "", "simbrand" },
        { "get_mobileModel", "GetMobileModel", AndroidUnityTools.GetMobileModel, "", "SIM-X1" },
        { "get_sysversion", "GetSysVersion", AndroidUnityTools.GetSysVersion, "", "12" },
        { "get_qq", "GetQQList", () => AndroidUnityTools.GetQQList("28"), "", "1234567" },
    };

    /// <summary>
    /// These three are turned on so that their getters answer "1", as Cases expects.
    /// </summary>
    private static (HeadlessGame, SimulatedHost) Phone()
    {
        var (game, host, _) = BridgeFixture.WithHost(o =>
        {
            o.Device.Vpn = true;
            o.Device.Proxy = true;
            o.Device.Root = true;
        });
        return (game, host);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASwitchOffOrNoRecordGivesItsValueWithoutAskingTheHost(string switchName, string method, Func<string> get, string off, string on)
    {
        var (game, host) = Phone();
        using (game)
        {
            // Drops the calls made during the start, so the counts below belong to this test.
            host.ClearCalls();
            GameData.s_permission_data = null;
            Assert.Equal(off, get());
            // The other switches stay on, so a getter tied to the wrong switch would return the
            // phone's value and fail.
            GameData.s_permission_data = BridgeFixture.AllOnBut(switchName);
            Assert.Equal(off, get());
            // Covers both reads above, the one without a record and the one with the switch off.
            Assert.Empty(host.CallsOf(method));

            GameData.s_permission_data = BridgeFixture.AllOn();
            Assert.Equal(on, get());
            Assert.Single(host.CallsOf(method));
        }
    }

    [Fact]
    public void AnEmptySimAnswerCountsAsNoSim()
    {
        var (game, host) = Phone();
        using (game)
        {
            GameData.s_permission_data = BridgeFixture.AllOn();
            // The SIM is removed while the switch is on, so the result has to be "0" and neither
            // the host's empty text nor the "2" of a host not asked.
            host.Device.Sim = false;
            Assert.Equal("0", AndroidUnityTools.GetSimState());
        }
    }

    /// <summary>
    /// The result has two elements whatever the host sends: "116.39" without a comma gives "116.39"
    /// and empty text, so a reader may index both places.
    /// </summary>
    [Theory]
    [InlineData("116.39,39.91", "116.39", "39.91")]
    [InlineData("116.39", "116.39", "")]
    [InlineData("", "", "")]
    public void TheLocationSplitsIntoTwoTexts(string location, string first, string second)
    {
        var (game, host) = Phone();
        using (game)
        {
            GameData.s_permission_data = BridgeFixture.AllOn();
            host.Device.Location = location;
            Assert.Equal([first, second], AndroidUnityTools.GetLocationInfo_lng_lat());
        }
    }
}

using System.Globalization;
using SlideMerge.Game.Bridge;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Net;

/// <summary>The device reports' models, filled from the host's device facts when they are built.</summary>
public static class ReportModels
{
    /// <summary>
    /// A device-check report with every check read from the host; which of them travel is decided by its
    /// <c>sList</c>.
    /// </summary>
    /// <exception cref="FormatException">A flag of the host is not a number.</exception>
    public static C_60001 NewC60001() => new(HostClient.Info)
    {
        usb = Flag("usb", AndroidUnityTools.GetUsbState()),
        adb = Flag("adb", AndroidUnityTools.GetIsADB()),
        root = Flag("root", AndroidUnityTools.GetRootState()),
        moni = Flag("moni", AndroidUnityTools.GetMoni()),
        develop = Flag("develop", AndroidUnityTools.GetDevelopState()),
        location = AndroidUnityTools.GetLocationInfo(),
        vpn = Flag("vpn", AndroidUnityTools.GetVpnState()),
        agent = Flag("agent", AndroidUnityTools.GetAgentState()),
        sim = Flag("sim", AndroidUnityTools.GetSimState()),
        black_box = AndroidUnityTools.GetBlackBox(),
    };

    /// <summary>The device record sent after every login.</summary>
    public static C_DeviceInfo NewDeviceInfo() => new(HostClient.Info)
    {
        usb = AndroidUnityTools.GetUsbState(),
        adb = AndroidUnityTools.GetIsADB(),
        root = AndroidUnityTools.GetRootState(),
        moni = AndroidUnityTools.GetMoni(),
        develop = AndroidUnityTools.GetDevelopState(),
        location = AndroidUnityTools.GetLocationInfo(),
        app = AndroidUnityTools.GetAllInstallPkgForStr(),
        tag = 1,
        vpn = AndroidUnityTools.GetVpnState(),
        agent = AndroidUnityTools.GetAgentState(),
        agent_address = AndroidUnityTools.GetAgentAddress(),
        sim = AndroidUnityTools.GetSimState(),
        storage = AndroidUnityTools.GetStorageList(),
        host = AndroidUnityTools.GetHostData(),
        dns = AndroidUnityTools.GetDnsData(),
        barrier_free_service = AndroidUnityTools.GetBarrierFreeService(),
        black_box = AndroidUnityTools.GetBlackBox(),
        api = "/auth/guestlogin",
    };

    private static int Flag(string name, string? text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        throw new FormatException($"the host's {name} check \"{text}\" is not a number");
    }
}

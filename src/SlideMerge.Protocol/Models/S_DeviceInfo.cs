namespace SlideMerge.Protocol;

/// <summary>Reply of "user/device"; <c>watch_ad</c> 1 lets this device load and show ads.</summary>
public sealed class S_DeviceInfo
{
    public int tag;
    public int watch_ad;
}

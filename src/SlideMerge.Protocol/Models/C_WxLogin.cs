namespace SlideMerge.Protocol;

/// <summary>WeChat login ("auth/wxlogin"): the guest login's device facts plus the WeChat authorization code.</summary>
public sealed class C_WxLogin : C_GuestLogin
{
    public string? w_code;
}

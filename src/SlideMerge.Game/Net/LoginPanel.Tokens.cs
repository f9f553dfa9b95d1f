using SlideMerge.Engine.Runtime;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Net;

/// <summary>
/// The start screen's token store and login flags: what the transport, the reply decoder and the
/// logout use. The screen itself (children, buttons, the start and login sequences, <c>Awake</c>
/// registering <see cref="instance"/>) lives in the other parts of this class.
/// </summary>
public sealed partial class LoginPanel : BasePanel
{
    public static LoginPanel? instance;

    /// <summary>The main screen has been opened after a login.</summary>
    public bool isLogin;

    /// <summary>Idle interstitials may run.</summary>
    public bool isAd;

    /// <summary>
    /// The preference key of the current login kind: "jwt" for the WeChat kind (<c>wx_login</c> 1),
    /// "Guest_jwt" otherwise; null without a permission record, when the kind is not known yet.
    /// </summary>
    public static string? JwtKey()
    {
        var permission = GameData.s_permission_data;
        if (permission == null) return null;
        return permission.wx_login == 1 ? PrefKeys.Jwt : PrefKeys.GuestJwt;
    }

    /// <summary>The stored token of the current login kind; "" when there is none or no permission record.</summary>
    public static string GetJwt()
    {
        var key = JwtKey();
        return key == null ? "" : Prefs.GetString(key, "");
    }

    /// <summary>Deletes the stored token of the current login kind; nothing without a permission record.</summary>
    public static void DeleteJwt()
    {
        var key = JwtKey();
        if (key != null) Prefs.DeleteKey(key);
    }
}

/*
 * Supplies the string keys that senders and listeners pass to EventMsgMgr, which compares them
 * ordinally, so both sides must use exactly the same text. A key with no listener raises no error:
 * SendEvent just returns false. VideoPoint builds its keys from a number, so 3 gives
 * "Video_Point_3" whatever the system's culture.
 */
namespace SlideMerge.Game.Frame;

/// <summary>The fixed event names of the bus; each equals its own name.</summary>
public static class MessageDefine
{
    /// <summary>
    /// Since nameof supplies the value, renaming a field also changes its key, and code that spells
    /// the key as a literal would no longer match.
    /// </summary>
    public static readonly string ShowRedPackOpen = nameof(ShowRedPackOpen);
    public static readonly string HideRedPackOpen = nameof(HideRedPackOpen);
    public static readonly string ShowRedPackAccept = nameof(ShowRedPackAccept);
    public static readonly string HideRedPackAccept = nameof(HideRedPackAccept);
    public static readonly string ShowJinYuanBao = nameof(ShowJinYuanBao);
    public static readonly string ShowSanQianHongBao = nameof(ShowSanQianHongBao);
    public static readonly string RedPack1_Open = nameof(RedPack1_Open);
    public static readonly string RedPack2_Open = nameof(RedPack2_Open);
    public static readonly string RedPack3_Open = nameof(RedPack3_Open);
    public static readonly string RedPack4_Open = nameof(RedPack4_Open);
    public static readonly string RedPack1_Accept = nameof(RedPack1_Accept);
    public static readonly string RedPack2_Accept = nameof(RedPack2_Accept);
    public static readonly string RedPack3_Accept = nameof(RedPack3_Accept);
    public static readonly string RedPack4_Accept = nameof(RedPack4_Accept);

    /// <summary>The reward callback of a video point: "Video_Point_" + point.</summary>
    public static string VideoPoint(int point) => "Video_Point_" + point.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

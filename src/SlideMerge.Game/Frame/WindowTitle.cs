using System.Globalization;
using SlideMerge.Game.Net;

namespace SlideMerge.Game.Frame;

/// <summary>What the window's title bar says: the game's name, and the player's id while someone is logged in.</summary>
public static class WindowTitle
{
    public const string GameName = "SlideMerge";

    public static string Current
    {
        get
        {
            var user = GameData.loginData?.user;
            // After a logout the last player's record stays in memory, but the start screen is back up.
            if (user == null || LoginPanel.instance?.IsShown == true) return GameName;
            return GameName + " — ID:" + user.id.ToString(CultureInfo.InvariantCulture);
        }
    }
}

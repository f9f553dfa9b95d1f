namespace SlideMerge.Game.Frame;

/// <summary>
/// The game's process-wide state lives in statics (the scripts' instances, the shared records, the
/// event bus). A new run in the same process starts them afresh.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets = new();

    /// <summary>Adds a reset for statics owned by a later part of the game or another assembly.</summary>
    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        GameData.ResetStatics();
        EventMsgMgr.AllRemoveEvent();
        // Every script's static instance goes back to null.
        foreach (var type in GameScripts.All)
        {
            var field = type.GetField("instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
            if (field != null && field.FieldType == type) field.SetValue(null, null);
        }
        Action[] extra;
        lock (Resets) extra = Resets.ToArray();
        foreach (var r in extra) r();
    }
}

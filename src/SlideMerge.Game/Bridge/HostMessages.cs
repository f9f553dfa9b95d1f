using System.Reflection;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game.Bridge;

/// <summary>
/// The host's way back into the game: a text for a named method of a named scene object. The message may
/// come from any thread; it is delivered on the main thread in the next frame, in arrival order.
/// </summary>
public static class HostMessages
{
    /// <summary>Longest message text delivered; a host that sends more is faulty and the text is dropped.</summary>
    public const int MaxTextLength = 1 << 20;

    /// <summary>
    /// Posts <paramref name="text"/> for <paramref name="method"/> of the scene object <paramref name="objectName"/>
    /// (a name, or a slash path from the top of the scene). Unknown objects or methods are logged and dropped.
    /// </summary>
    public static void Send(string objectName, string method, string? text)
    {
        if (!EngineRuntime.HasCurrent)
        {
            GameLog.Error($"host message {objectName}.{method} dropped: the game is not running");
            return;
        }
        var runtime = EngineRuntime.Current;
        runtime.Scheduler.Post(_ => Deliver(runtime.Scene, objectName, method, text), null);
    }

    /// <summary>Delivers a message now; the caller is on the main thread. False when it went nowhere.</summary>
    public static bool Deliver(Scene scene, string objectName, string method, string? text)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(method))
        {
            GameLog.Error("host message without a target dropped");
            return false;
        }
        if (text != null && text.Length > MaxTextLength)
        {
            GameLog.Error($"host message {objectName}.{method} dropped: {text.Length} characters is more than a host sends");
            return false;
        }
        var target = FindObject(scene, objectName);
        if (target == null)
        {
            GameLog.Error($"host message {method} dropped: no scene object '{objectName}'");
            return false;
        }
        foreach (var behaviour in target.GetComponents<Behaviour>())
        {
            var type = behaviour.GetType();
            var withText = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            var bare = withText == null ? type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) : null;
            var m = withText ?? bare;
            if (m == null) continue;
            try
            {
                var result = m.Invoke(behaviour, withText != null ? [text ?? ""] : []);
                if (result is Task task) task.Forget($"{type.Name}.{method}");
            }
            catch (TargetInvocationException e)
            {
                GameLog.Error($"{type.Name}.{method} failed on a host message: {e.InnerException?.Message ?? e.Message}");
            }
            return true;
        }
        GameLog.Error($"host message dropped: '{objectName}' has no method {method}");
        return false;
    }

    private static SceneObject? FindObject(Scene scene, string name)
    {
        if (name.Contains('/')) return scene.Find(name);
        // Like the phone's engine: the first object of that name, top-level objects first.
        foreach (var top in scene.Root.Children)
        {
            if (top.Name == name) return top;
        }
        return scene.Root.DescendantsAndSelf().FirstOrDefault(o => o.Name == name && !ReferenceEquals(o, scene.Root));
    }
}

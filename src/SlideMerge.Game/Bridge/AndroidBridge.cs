using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game.Bridge;

/// <summary>Puts the two bridge objects into a scene that does not have them yet.</summary>
public static class AndroidBridge
{
    /// <summary>The name of the bridge object the host sends its ping answers to.</summary>
    public const string ObjectName = "AndroidUnityTools";

    /// <summary>
    /// Adds a top-level "AndroidUnityTools" object carrying both bridge scripts unless the scene already has
    /// them. Attach the host first: the scripts make their host handles when they are created.
    /// </summary>
    public static SceneObject EnsureInScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var tools = scene.FindBehaviour<AndroidUnityTools>();
        var player = scene.FindBehaviour<AndroidUnityPlayer>();
        var host = tools?.GameObject ?? player?.GameObject ?? scene.Root.Find(ObjectName) ?? scene.Root.AddChild(ObjectName);
        if (tools == null) host.AddComponent<AndroidUnityTools>();
        if (player == null) host.AddComponent<AndroidUnityPlayer>();
        return host;
    }

    /// <summary>The path of the object that carries the tools script (where host ping answers go).</summary>
    public static string ToolsObjectPath(Scene scene) =>
        scene.FindBehaviour<AndroidUnityTools>()?.GameObject.Path ?? ObjectName;
}

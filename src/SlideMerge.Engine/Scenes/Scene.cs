using SlideMerge.Engine.Input;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Tweening;
namespace SlideMerge.Engine.Scenes;

/// <summary>The tree of scene objects the game runs in, and the list of behaviours it updates each frame.</summary>
public sealed class Scene
{
    private readonly List<Behaviour> behaviours = new();
    private bool behavioursChanged;
    private Behaviour[] frameList = Array.Empty<Behaviour>();

    public Scene(float canvasWidth, float canvasHeight)
    {
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        Root = new SceneObject("<root>") { Size = new(canvasWidth, canvasHeight) };
        Root.Scene = this;
    }

    public SceneObject Root { get; }
    public float CanvasWidth { get; }
    public float CanvasHeight { get; }
    internal TweenManager? Tweens { get; set; }

    /// <summary>While true (a scene file being read), scripts added to the tree are not woken yet.</summary>
    public bool Suspended { get; set; }

    /// <summary>Finds an object by its path from the top of the scene, e.g. "Game/Group/_Item".</summary>
    public SceneObject? Find(string path) => Root.Find(path);

    public SceneObject Require(string path) =>
        Root.Find(path) ?? throw new InvalidOperationException($"Scene object '{path}' is missing");

    public T? FindBehaviour<T>() where T : class
    {
        foreach (var b in behaviours)
        {
            if (b is T t) return t;
        }
        return null;
    }

    /// <summary>Wakes every behaviour of the active tree, in tree order. Used once after a scene file is loaded.</summary>
    public void ActivateAll()
    {
        foreach (var o in Root.DescendantsAndSelf().ToList())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToList())
            {
                if (c is Behaviour b) b.Activate();
            }
        }
    }

    internal void Register(Component c)
    {
        if (c is Behaviour b && !behaviours.Contains(b))
        {
            behaviours.Add(b);
            behavioursChanged = true;
        }
    }

    internal void Unregister(Component c)
    {
        if (c is Behaviour b && behaviours.Remove(b)) behavioursChanged = true;
    }

    /// <summary>Hands the frame's input to every live behaviour that reads it at the input step, in registration order.</summary>
    internal void RouteInput(InputState input)
    {
        foreach (var b in FrameList())
        {
            if (b is not IInputReceiver r || !b.IsActiveAndEnabled || !b.IsAttached || b.GameObject.IsDestroyed) continue;
            try
            {
                r.OnInput(input);
            }
            catch (Exception e)
            {
                GameLog.Error($"{b.GetType().Name}.OnInput on '{b.GameObject.Path}': {e}");
            }
        }
    }

    private Behaviour[] FrameList()
    {
        if (behavioursChanged)
        {
            frameList = behaviours.ToArray();
            behavioursChanged = false;
        }
        return frameList;
    }

    /// <summary>Runs the first-frame and per-frame steps of every live behaviour, in registration order.</summary>
    internal void UpdateBehaviours()
    {
        foreach (var b in FrameList())
        {
            if (b.IsAttached && !b.GameObject.IsDestroyed) b.RunFrame();
        }
    }
}

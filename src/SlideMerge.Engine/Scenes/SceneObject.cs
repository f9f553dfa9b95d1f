/*
 * Holds the scene tree's nodes, with their placement, children and components, and keeps
 * behaviours in step with the tree. Changes that can switch a node on or off compare
 * ActiveInHierarchy before and after, and only a real change reaches the behaviours through
 * NotifyActivation. Joining or leaving a scene goes through AttachTo, which moves the subtree's
 * components between the scenes' registers. Cloning builds a loose copy first and places it last,
 * so scripts wake in a complete subtree. Destroying disables scripts while the node is still in
 * place, then detaches and tears down the subtree.
 */
using System.Numerics;

namespace SlideMerge.Engine.Scenes;

/// <summary>
/// One node of the scene tree. Positions are in canvas units relative to the parent's centre,
/// with y growing upward; every object is a rectangle of <see cref="Size"/> centred on its position.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public ReadOnlyItems<SceneObject> Children => new(children);
    public ReadOnlyItems<Component> Components => new(components);

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotationZ { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The scene this object is attached to, or null while it hangs loose (a template being built).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// Scene's frame and input loops walk an array taken earlier, so they test this flag to skip
    /// nodes destroyed during the walk.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.activeSelf) return false;
                // The topmost node must be its scene's own root, so a loose tree is inactive even
                // when each node in it is switched on.
                if (o.Parent == null) return o.Scene != null && ReferenceEquals(o, o.Scene.Root);
            }
            return false;
        }
    }

    /// <summary>
    /// The topmost node's name is left out below it, so "Game" under the root has the path "Game"
    /// and its child "Group" has "Game/Group", the form Scene.Find takes. In a loose tree the top's
    /// name is dropped in the same way.
    /// </summary>
    public string Path => Parent == null || Parent.Parent == null ? Name : Parent.Path + "/" + Name;

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Under an inactive ancestor both readings are false, so only the flag changes; the
        // scripts hear of it when the ancestor is switched on.
        var before = ActiveInHierarchy;
        activeSelf = value;
        var after = ActiveInHierarchy;
        if (before != after) NotifyActivation(after);
    }

    /// <summary>Finds a descendant by a slash-separated path of names; inactive objects are found too.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        // An empty path gives this node itself. Among siblings of the same name the first wins,
        // and the search does not come back to try the next one if the rest of the path fails.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
            {
                if (c.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Like <see cref="Find"/> but throws with the full path when the object is missing.</summary>
    public SceneObject Require(string path) =>
        Find(path) ?? throw new InvalidOperationException($"Scene object '{Path}/{path}' is missing");

    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this);
        return child;
    }

    public void SetParent(SceneObject? parent, int index = -1)
    {
        // Staying under the same parent only reorders, and without an index does nothing. The
        // index counts after removal: in A, B, C, moving A to 2 gives B, C, A.
        if (ReferenceEquals(parent, Parent))
        {
            if (parent != null && index >= 0)
            {
                parent.children.Remove(this);
                parent.children.Insert(Math.Min(index, parent.children.Count), this);
            }
            return;
        }
        // A cycle would make the upward walks in ActiveInHierarchy and Path endless, so it is
        // refused before anything changes.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot become its own descendant");
        }
        var before = ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            // A negative or too large index appends.
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
        }
        var scene = parent?.Scene;
        // Comes before the notification because Activate reads the node's Scene to see whether
        // waking is suspended. A move between two active places in one scene changes neither the
        // scene nor the activity, so scripts get no OnDisable or OnEnable.
        if (!ReferenceEquals(scene, Scene)) AttachTo(scene);
        var after = ActiveInHierarchy;
        if (before != after) NotifyActivation(after);
    }

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped to their range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        // The count is taken after removal, so it is the last valid position and a larger index
        // puts the node at the end.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already attached");
        component.GameObject = this;
        components.Add(component);
        Scene?.Register(component);
        // Last, so that Awake can already reach its object and find itself among the components.
        // On an inactive node the behaviour waits for NotifyActivation.
        if (component is Behaviour b && ActiveInHierarchy) b.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>
    /// Searches depth first, the node before its children. Without includeInactive, an inactive
    /// node hides its whole branch, and a call on an inactive node gives null even if it has the
    /// component itself.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Lazy, and reads the live child lists: adding or removing children during the walk makes it
    /// throw. Callers that run scripts on the way therefore take a ToList copy first.
    /// </summary>
    public IEnumerable<SceneObject> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in children)
        {
            foreach (var d in c.DescendantsAndSelf()) yield return d;
        }
    }

    /// <summary>Deep copy of this object and its subtree, components included, placed under <paramref name="parent"/>.</summary>
    public SceneObject Clone(SceneObject? parent)
    {
        var copy = CloneDetached();
        // Appends the copy as the last child and wakes its behaviours if the place is active; with
        // a null parent it stays loose and asleep.
        copy.SetParent(parent);
        return copy;
    }

    private SceneObject CloneDetached()
    {
        var copy = new SceneObject(Name)
        {
            LocalPosition = LocalPosition,
            LocalScale = LocalScale,
            LocalRotationZ = LocalRotationZ,
            Size = Size,
            activeSelf = activeSelf,
        };
        foreach (var c in children)
        {
            var cc = c.CloneDetached();
            // Linked directly rather than through SetParent, because the copy has no scene yet and
            // there is nothing to register or wake.
            cc.Parent = copy;
            copy.children.Add(cc);
        }
        foreach (var comp in components)
        {
            // The base copy is shallow: a field that refers to another node still refers to the
            // source's node unless the component's own cloning or reset changes it.
            var cc = comp.CloneComponent();
            cc.GameObject = copy;
            copy.components.Add(cc);
        }
        return copy;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        // OnDisable runs while the node still has its parent, path and scene.
        if (wasActive) NotifyActivation(false);
        Parent?.children.Remove(this);
        Parent = null;
        // A copied list, since OnDestroy may change the tree. Each node keeps its scene until its
        // own components are finished with, then loses it and is marked destroyed.
        foreach (var o in DescendantsAndSelf().ToList())
        {
            foreach (var c in o.components)
            {
                o.Scene?.Unregister(c);
                if (c is Behaviour b) b.DestroyedInternal();
            }
            o.Scene?.Tweens?.KillTarget(o);
            o.Scene = null;
            o.IsDestroyed = true;
        }
    }

    /// <summary>The transform from this object's local space into canvas space.</summary>
    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Scale, then rotation, then position: this object's frame in its parent's.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(LocalRotationZ * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>True when the canvas point lies inside this object's rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => ContainsCanvasPoint(canvasPoint, WorldMatrix);

    /// <summary>The same, with this object's <see cref="WorldMatrix"/> already at hand.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint, in Matrix3x2 world)
    {
        // A scale of zero on this node or an ancestor flattens the matrix so that it has no
        // inverse; such a node contains no point.
        if (!Matrix3x2.Invert(world, out var inverse)) return false;
        var p = Vector2.Transform(canvasPoint, inverse);
        // The rectangle is centred on the local origin and its edges count as inside: a width of
        // 100 accepts X from -50 to 50.
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }

    private void AttachTo(Scene? scene)
    {
        foreach (var o in DescendantsAndSelf())
        {
            if (o.Scene != null)
            {
                // Must use the old scene before it is overwritten below. Registering runs no
                // script code, so the tree can be walked without a copy.
                foreach (var c in o.components) o.Scene.Unregister(c);
            }
            o.Scene = scene;
            if (scene != null)
            {
                foreach (var c in o.components) scene.Register(c);
            }
        }
    }

    private void NotifyActivation(bool active)
    {
        // Visit in tree order so parents wake before their children, as a loaded scene does.
        foreach (var o in DescendantsAndSelf().ToList())
        {
            // This node is exempt because on switching off its own flag is already false. Others
            // that are off, or below one that is off, were not active before and are not now, so
            // they are skipped.
            if (!ReferenceEquals(o, this) && !o.activeSelf) continue;
            if (!ReferenceEquals(o, this) && !IsChainActive(o)) continue;
            // Copied because a script's Awake or OnEnable may add components to its own object.
            foreach (var c in o.components.ToList())
            {
                if (c is Behaviour b)
                {
                    if (active) b.Activate(); else b.Deactivate();
                }
            }
        }
    }

    /// <summary>
    /// Stops short of the node that changed, whose state the caller already knows. With that node
    /// on, its child off and its grandchild on, the grandchild gives false.
    /// </summary>
    private bool IsChainActive(SceneObject o)
    {
        for (var p = o; p != null && !ReferenceEquals(p, this); p = p.Parent)
        {
            if (!p.activeSelf) return false;
        }
        return true;
    }

    public override string ToString() => Path;
}

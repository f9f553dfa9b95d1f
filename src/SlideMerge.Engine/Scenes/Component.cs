namespace SlideMerge.Engine.Scenes;

/// <summary>Something attached to a scene object: a graphic, a control or a behaviour.</summary>
public abstract class Component
{
    private SceneObject? gameObject;

    public SceneObject GameObject
    {
        get => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
        internal set => gameObject = value;
    }

    public bool IsAttached => gameObject != null;

    /// <summary>Finds a descendant of this component's object by path.</summary>
    public SceneObject? Find(string path) => GameObject.Find(path);

    /// <summary>A descendant this component cannot do without: a missing one is logged as a broken scene contract.</summary>
    public SceneObject? Need(string path) => GameObject.Need(path);

    /// <summary>The <typeparamref name="T"/> of a descendant this component cannot do without; a missing one is logged.</summary>
    public T? Need<T>(string path) where T : class => GameObject.Need<T>(path);

    internal virtual Component CloneComponent()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Called on a fresh copy made by <see cref="SceneObject.Clone"/>, to drop per-instance state.</summary>
    protected virtual void ResetAfterClone()
    {
    }
}

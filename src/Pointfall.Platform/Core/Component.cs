namespace Pointfall.Platform.Core;

/// <summary>
/// Something attached to a scene object. Engine data components (meshes, colliders, lights) derive
/// from this directly; game logic derives from <see cref="Behaviour"/>.
/// A component is created only through <see cref="SceneObject.AddComponent{T}()"/>, by cloning or by
/// scene loading, and must have a public parameterless constructor.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>False once the component or its object has been destroyed (at the end of the frame that destroyed it).</summary>
    public bool IsAlive => _owner is not null && !IsDestroyed && _owner.IsAlive;

    /// <summary>Set by <see cref="World.Destroy(Component)"/>; the component is removed at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal bool IsDestroyed { get; set; }

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Called once when the component joins the world, before any handler: register with engine systems here.</summary>
    protected internal virtual void OnRegistered()
    {
    }

    /// <summary>
    /// Called after the component's stored fields were filled by cloning or scene loading, before
    /// any handler runs, so that components holding derived state (a collider's shape) can rebuild it.
    /// </summary>
    protected internal virtual void OnFieldsRestored()
    {
    }

    /// <summary>Called when the component's object or hierarchy activation changes.</summary>
    protected internal virtual void OnActiveChanged(bool activeInHierarchy)
    {
    }

    /// <summary>Called once when the component is removed from the world, for releasing engine resources.</summary>
    protected internal virtual void OnRemoved()
    {
    }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}

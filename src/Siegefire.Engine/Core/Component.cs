using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Core;

/// <summary>
/// Something attached to a scene object. The world calls the lifecycle hooks below
/// while the object is active; components of templates receive none of them.
/// Public fields are tuning values and references set by content; they are copied
/// when the object is instantiated, private state starts fresh.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world this component lives in; templates have none.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template and belongs to no world");

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>Disabled components get no per-frame, enable-time or collision callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            SceneObject?.World?.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive, and its object active in the hierarchy of a scene.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.World != null && SceneObject.ActiveInHierarchy;

    internal bool IsDestroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether the enable callback ran last (as opposed to disable or nothing yet).</summary>
    internal bool Running { get; set; }

    internal bool WaitingForStart { get; set; }

    internal long CreationSequence { get; set; }

    /// <summary>Rises with every component made in the world: the order of creation, which queries answer in.</summary>
    public long CreationOrder => CreationSequence;

    internal ComponentTypeInfo TypeInfo { get; set; } = null!;

    internal int ScheduledCallCount { get; set; }

    internal List<Routine>? Routines { get; set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal void Dispatch(CallbackKind kind)
    {
        switch (kind)
        {
            case CallbackKind.Created: OnCreated(); break;
            case CallbackKind.Enabled: OnEnabled(); break;
            case CallbackKind.Start: OnStart(); break;
            case CallbackKind.Update: OnUpdate(); break;
            case CallbackKind.LateUpdate: OnLateUpdate(); break;
            case CallbackKind.PhysicsStep: OnPhysicsStep(); break;
            case CallbackKind.Disabled: OnDisabled(); break;
            case CallbackKind.Destroyed: OnDestroyed(); break;
            case CallbackKind.ApplicationQuit: OnApplicationQuit(); break;
            case CallbackKind.ParentChanged: OnParentChanged(); break;
        }
    }

    internal void DispatchCollisionBegin(Collision collision) => OnCollisionBegin(collision);

    internal void DispatchTriggerOverlap(Collider other) => OnTriggerOverlap(other);

    internal void DispatchCopyFrom(Component source, ObjectCopier copier) => CopyFrom(source, copier);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";

    /// <summary>Once, when the object is first active (after content has set the public fields).</summary>
    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    /// <summary>Once, before the first per-frame call, after every creation of the same load.</summary>
    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Every physics step of 0.02 s of game time, before the physics world steps.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>When a collider of this object (or of its body) starts touching another.</summary>
    protected virtual void OnCollisionBegin(Collision collision)
    {
    }

    /// <summary>Every physics step while a trigger collider of this object overlaps another collider, or the reverse.</summary>
    protected virtual void OnTriggerOverlap(Collider other)
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>The object or one of its ancestors got a new parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Copies what content set on the template into this fresh copy. By default: the public fields.</summary>
    protected virtual void CopyFrom(Component source, ObjectCopier copier)
    {
        copier.CopyPublicFields(source, this);
    }
}

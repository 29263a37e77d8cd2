using System.Collections;

namespace Moonfold.Engine.Core;

/// <summary>
/// A component with an enabled flag and the frame lifecycle: creation (<see cref="Awake"/>), enable,
/// first-frame <see cref="Start"/>, <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="FixedUpdate"/>,
/// disable and destroy. Only types that override a per-frame step are visited for it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    // Lifecycle state kept by the world.
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Running;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!IsDestroyed && Awoken && GameObject.ActiveInHierarchy)
                GameObject.World.OnBehaviourEnabledChanged(this, value);
        }
    }

    /// <summary>Enabled, awake and on an active object: receiving frame steps.</summary>
    public bool IsActiveAndEnabled => Running;

    /// <summary>Sets the flag without running enable or disable; used while building objects from data.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a frame-stepped routine owned by this component; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GameObject.World.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
            GameObject.World.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => GameObject.World.Coroutines.StopAll(this);
}

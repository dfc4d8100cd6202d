using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Scene;

/// <summary>
/// A component with engine calls. Override only the hooks you need: the loop calls a per-frame
/// hook only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsRunning; // enabled, active in hierarchy and its OnEnable has run
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Activation.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled and on an object that is active in a scene.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    internal BehaviourHooks Hooks => BehaviourHooks.Of(GetType());

    /// <summary>Called once, when the object is first active in a scene (or when added to an active object).</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called before the first update after the behaviour was first enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Another collider entered this trigger volume, or this behaviour's trigger entered one.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Physics.Collision collision)
    {
    }

    /// <summary>The pointer was pressed on this object's collider (UI under the pointer takes precedence).</summary>
    protected internal virtual void OnPointerDown(Input.PointerEventData pointer)
    {
    }

    /// <summary>The pointer moved while pressed, after a press on this object's collider.</summary>
    protected internal virtual void OnPointerDrag(Input.PointerEventData pointer)
    {
    }

    /// <summary>The pointer was released after a press on this object's collider.</summary>
    protected internal virtual void OnPointerUp(Input.PointerEventData pointer)
    {
    }

    /// <summary>Starts a timed routine hosted by this behaviour. Its first step runs inside this call.</summary>
    public RoutineHandle StartCoroutine(System.Collections.IEnumerator routine) =>
        EngineRuntime.Current.Routines.Start(this, routine);

    public void StopCoroutine(RoutineHandle handle) => EngineRuntime.Current.Routines.Stop(handle);

    public void StopAllCoroutines() => EngineRuntime.Current.Routines.StopAll(this);

    public void Invoke(Action action, float delaySeconds) =>
        StartCoroutine(Routines.DelayedCall(action, delaySeconds));
}

using System.Collections;
using Orrery.Hosting;
using Orrery.Timing;

namespace Orrery.SceneGraph;

/// <summary>
/// A component with a lifecycle. Override the callbacks you need; the engine calls only those a
/// type overrides. <c>Awake</c> runs when the object first becomes active, <c>OnEnable</c>/<c>OnDisable</c>
/// once per change of "active and enabled", <c>Start</c> before the first <c>Update</c>, <c>OnDestroy</c> at
/// the end of the frame the object was destroyed in.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool runningFlag; // enabled, awoken and active in hierarchy: OnEnable has run without a matching OnDisable
    internal long sequence;
    internal BehaviourTypeInfo typeInfo = null!;
    GameHost? host; // the object's, kept here so the clock is reached without reading the object
    internal byte listMembership;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached) gameObject.Host.Lifecycle.RefreshBehaviour(this);
        }
    }

    /// <summary>True between <c>OnEnable</c> and <c>OnDisable</c>.</summary>
    public bool IsActiveAndEnabled => runningFlag;

    public GameHost Host => host ?? gameObject.Host;

    /// <summary>The game clock of the host this behaviour lives in.</summary>
    public GameClock Time => Host.Time;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        host = go.Host;
        typeInfo = BehaviourTypeInfo.Of(GetType());
        sequence = go.Host.Lifecycle.NextSequence();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Delayed calls by name. They keep running while the behaviour is disabled and end with it.

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="time"/> game seconds.</summary>
    public void Invoke(string methodName, float time) => Host.Timers.Invoke(this, methodName, time, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "A repeating call needs a period above zero.");
        Host.Timers.Invoke(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => Host.Timers.Cancel(this, null);

    public void CancelInvoke(string methodName) => Host.Timers.Cancel(this, methodName);

    public bool IsInvoking() => Host.Timers.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Host.Timers.IsInvoking(this, methodName);

    // Routines. They stop when the object is deactivated or the behaviour destroyed.

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!gameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because '{Name}' is inactive.");
        return Host.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Host.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Host.Routines.StopAll(this);

    // Physics callbacks are declared below by the physics layer.

    /// <summary>Called in the fixed step in which <paramref name="other"/> and a collider of this object (or of the body on it) start to overlap, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Orrery.Physics.Collider other) { }
    /// <summary>Called in every fixed step while the overlap lasts, the first one included.</summary>
    protected internal virtual void OnTriggerStay(Orrery.Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Orrery.Physics.Collider other) { }
    /// <summary>Called in the fixed step in which a solid collider of this object (or of its body) starts to touch another; <paramref name="c"/> is reused, so read it during the call. Stays follow as for triggers.</summary>
    protected internal virtual void OnCollisionEnter(Orrery.Physics.Collision c) { }
    protected internal virtual void OnCollisionStay(Orrery.Physics.Collision c) { }
    protected internal virtual void OnCollisionExit(Orrery.Physics.Collision c) { }
}

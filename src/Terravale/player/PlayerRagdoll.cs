using Orrery.Animation;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>
/// The character's ragdoll switch. Alive, the animation moves the limbs, whose bodies are kinematic and whose
/// colliders are triggers, and the character's own capsule walks. <see cref="SetDead"/> hands the limbs to the
/// physics, held together by their joints, and takes the capsule and the animation out. Nothing in the game
/// dies yet; <see cref="SetAlive"/> undoes it all.
/// </summary>
public class PlayerRagdoll : Behaviour
{
    public AnimationPlayer? animator;
    public Collider[] colliders = [];
    public Rigidbody[] rigidbodies = [];

    Collider[] _parentColliders = [];
    Rigidbody[] _parentRbs = [];
    bool _parentsTaken;

    // How everything stood before SetDead, for SetAlive: the switches it turns, and the limbs' resting places.
    bool[] _wasTrigger = [];
    bool[] _wasKinematic = [];
    bool[] _parentColliderWasEnabled = [];
    bool[] _parentRbWasKinematic = [];
    bool _animatorWasEnabled;
    Transform[] _limbs = [];
    System.Numerics.Vector3[] _restPositions = [];
    System.Numerics.Quaternion[] _restRotations = [];

    public bool IsDead { get; private set; }

    /// <summary>What the editor's validation step does: fills what was left empty from this object and below it.</summary>
    protected override void Awake()
    {
        animator ??= GetComponent<AnimationPlayer>();
        if (colliders.Length == 0) colliders = GetComponentsInChildren<Collider>().ToArray();
        if (rigidbodies.Length == 0) rigidbodies = GetComponentsInChildren<Rigidbody>().ToArray();
    }

    /// <summary>Fills the animator from this object and the colliders and bodies from it and below it, whatever they held.</summary>
    public void GetReferences()
    {
        animator = GetComponent<AnimationPlayer>();
        colliders = GetComponentsInChildren<Collider>().ToArray();
        rigidbodies = GetComponentsInChildren<Rigidbody>().ToArray();
    }

    protected override void Start()
    {
        TakeParents();
        _limbs = new Transform[rigidbodies.Length];
        _restPositions = new System.Numerics.Vector3[rigidbodies.Length];
        _restRotations = new System.Numerics.Quaternion[rigidbodies.Length];
        for (int i = 0; i < rigidbodies.Length; i++)
        {
            var t = rigidbodies[i].transform;
            _limbs[i] = t;
            _restPositions[i] = t.LocalPosition;
            _restRotations[i] = t.LocalRotation;
        }
    }

    /// <summary>The colliders and bodies on this object and its parents: the character's own, which the limbs take over from.</summary>
    void TakeParents()
    {
        if (_parentsTaken) return;
        _parentsTaken = true;
        var foundColliders = new List<Collider>();
        GetComponentsInParent(foundColliders);
        _parentColliders = foundColliders.ToArray();
        var foundBodies = new List<Rigidbody>();
        GetComponentsInParent(foundBodies);
        _parentRbs = foundBodies.ToArray();
    }

    public void SetDead()
    {
        if (IsDead) return;
        TakeParents(); // called before the first frame, it still finds them
        IsDead = true;
        _wasTrigger = new bool[colliders.Length];
        for (int i = 0; i < colliders.Length; i++)
        {
            _wasTrigger[i] = colliders[i].IsTrigger;
            colliders[i].IsTrigger = false;
        }
        _wasKinematic = new bool[rigidbodies.Length];
        for (int i = 0; i < rigidbodies.Length; i++)
        {
            _wasKinematic[i] = rigidbodies[i].IsKinematic;
            rigidbodies[i].IsKinematic = false;
        }
        _parentColliderWasEnabled = new bool[_parentColliders.Length];
        for (int i = 0; i < _parentColliders.Length; i++)
        {
            _parentColliderWasEnabled[i] = _parentColliders[i].Enabled;
            _parentColliders[i].Enabled = false;
        }
        _parentRbWasKinematic = new bool[_parentRbs.Length];
        for (int i = 0; i < _parentRbs.Length; i++)
        {
            _parentRbWasKinematic[i] = _parentRbs[i].IsKinematic;
            _parentRbs[i].IsKinematic = true;
        }
        if (animator is not null)
        {
            _animatorWasEnabled = animator.Enabled;
            animator.Enabled = false;
        }
    }

    /// <summary>Puts the limbs back where they rested on the character and gives them back to the animation, in the reverse order of <see cref="SetDead"/>.</summary>
    public void SetAlive()
    {
        if (!IsDead) return;
        IsDead = false;
        if (animator is not null) animator.Enabled = _animatorWasEnabled;
        for (int i = 0; i < _parentRbs.Length; i++) _parentRbs[i].IsKinematic = _parentRbWasKinematic[i];
        for (int i = 0; i < _parentColliders.Length; i++) _parentColliders[i].Enabled = _parentColliderWasEnabled[i];
        for (int i = 0; i < rigidbodies.Length; i++)
        {
            var rb = rigidbodies[i];
            rb.IsKinematic = _wasKinematic[i];
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        for (int i = 0; i < _limbs.Length; i++) _limbs[i].SetLocalPositionAndRotation(_restPositions[i], _restRotations[i]);
        for (int i = 0; i < colliders.Length; i++) colliders[i].IsTrigger = _wasTrigger[i];
    }
}

using Orrery.Injection;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Terravale.Planet;

/// <summary>A rigid body held by the level's <see cref="FauxGravityAttractor"/> instead of the engine's gravity.</summary>
public class FauxGravityBody : Behaviour
{
    [Inject] FauxGravityAttractor _attractor = null!;
    public Rigidbody rigid = null!;

    protected override void Awake()
    {
        // What the editor's validation fills in when the field is left empty.
        rigid ??= GetComponent<Rigidbody>()!;
    }

    protected override void Start()
    {
        // Only the attractor turns the body; the engine neither rotates it nor pulls it down.
        rigid.Constraints |= RigidbodyConstraints.FreezeRotation;
        rigid.UseGravity = false;
    }

    protected override void Update() => _attractor.Attract(rigid);
}

using System.Globalization;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>
/// Set-up tools for a ragdoll: each operation works on this object and everything below it, so the setter
/// belongs on the object the limbs hang from.
/// </summary>
public class RagdollSetter : Behaviour
{
    public bool isTrigger;
    public bool isKinematic;
    public bool enableProjection;
    public bool enablePreprocessing;
    public float drag = 0.3f;
    public float angularDrag = 0.3f;

    public void UpdateAll()
    {
        UpdateRigidBodies(true);
        UpdateColliders(true);
        UpdateJoints();
    }

    public void UpdateRigidBodies(bool log)
    {
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
        {
            rb.Drag = drag;
            rb.AngularDrag = angularDrag;
            rb.IsKinematic = isKinematic;
        }
        if (log) Host.Log.Info("Rigidbody Updated!");
    }

    public void UpdateColliders(bool log)
    {
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.IsTrigger = isTrigger;
        if (log) Host.Log.Info("Colliders Updated!");
    }

    public void UpdateJoints()
    {
        foreach (var joint in GetComponentsInChildren<CharacterJoint>(true))
        {
            joint.EnableProjection = enableProjection;
            joint.EnablePreprocessing = enablePreprocessing;
        }
        Host.Log.Info("Joints Updated!");
    }

    public void ChangeMasses(float factor)
    {
        if (!(factor > 0f) || float.IsInfinity(factor))
        {
            // A body's mass must stay above zero: refuse the whole change rather than stop halfway through it.
            Host.Log.Error("Rigidbody masses can't be multiplied by " + factor.ToString(CultureInfo.InvariantCulture) + ": the factor must be above zero and finite. Nothing changed.");
            return;
        }
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true)) rb.Mass *= factor;
        Host.Log.Info("Rigidbody Mass Updated By factor " + factor.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the joints away first, then the colliders, then the bodies the joints needed.</summary>
    public void DeleteAll()
    {
        foreach (var joint in GetComponentsInChildren<CharacterJoint>(true)) DestroyImmediate(joint);
        foreach (var c in GetComponentsInChildren<Collider>(true)) DestroyImmediate(c);
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(rb);
    }
}

/*
 * Gives the physics tests a host and one PhysicsWorld, taken from it in the constructor. The
 * static builders put named objects with colliders into the scene, and Record hangs a Recorder on
 * one of them. Recorders write into the one Journal list, so entries from different objects stand
 * in the order their callbacks came. Step runs a frame and returns what was written during it.
 */
using System.Numerics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Physics;

/// <summary>A host whose every frame is exactly one fixed step, and builders for small physics scenes.</summary>
public abstract class PhysicsTest : HostTest
{
    protected PhysicsTest() : base(frameTime: 0.02f)
    {
        World = Host.GetModule<PhysicsWorld>();
    }

    protected PhysicsWorld World { get; }

    protected readonly List<string> Journal = new();

    /// <summary>Writes each physics callback it receives to the journal as "id.Kind(other)".</summary>
    protected sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Null until Record sets it, so a Recorder added with a bare AddComponent throws at its
        /// first callback.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        // What the last contact held: the world hands every callback the same object, refilled.
        public Rigidbody? LastBody;
        /// <summary>
        /// Starts at -1 so that "no collision callback yet" differs from a callback that brought
        /// zero contacts.
        /// </summary>
        public int LastContactCount = -1;
        public ContactPoint LastContact;

        protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Id}.TriggerEnter({other.Name})");
        protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{Id}.TriggerStay({other.Name})");
        protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Id}.TriggerExit({other.Name})");

        protected internal override void OnCollisionEnter(Collision c) => Note("CollisionEnter", c);
        protected internal override void OnCollisionStay(Collision c) => Note("CollisionStay", c);
        protected internal override void OnCollisionExit(Collision c) => Note("CollisionExit", c);

        void Note(string kind, Collision c)
        {
            LastBody = c.Rigidbody;
            LastContactCount = c.ContactCount;
            // A callback without contacts leaves LastContact from an earlier one in place, so read
            // it together with LastContactCount.
            if (c.ContactCount > 0) LastContact = c.GetContact(0);
            Journal.Add($"{Id}.{kind}({c.Collider.Name})");
        }
    }

    protected Recorder Record(GameObject go, string? id = null)
    {
        var r = go.AddComponent<Recorder>();
        r.Journal = Journal;
        r.Id = id ?? go.Name;
        return r;
    }

    protected static GameObject At(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.Position = position;
        return go;
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var c = At(name, position, layer).AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var c = At(name, position, layer).AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    protected static Rigidbody Kinematic(Component c)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>Journal entries of the last step, then a fresh journal for the next.</summary>
    protected string[] Step()
    {
        // Drops entries left by frames run outside Step, such as through Host.RunUntil. ToArray
        // copies before the second clear, so the returned array stays intact when the list is
        // reused.
        Journal.Clear();
        Host.Step();
        var lines = Journal.ToArray();
        Journal.Clear();
        return lines;
    }
}

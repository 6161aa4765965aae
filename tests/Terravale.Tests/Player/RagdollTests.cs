/*
 * Exercises the player character's ragdoll inside a fully assembled and booted game. The test
 * framework builds a new instance for each test, so each test boots its own game in the
 * constructor and disposes of it afterwards, and no pose or log carries over. One test pins the
 * alive state, one goes from walking to dead and back to walking, and one drives the setter
 * component that edits the limbs in bulk. Components are looked up from the current level's
 * player, so they can only be read after Boot.
 */
using System.Numerics;
using Morvek;
using Orrery.Animation;
using Orrery.Input;
using Orrery.Physics;
using Orrery.Platform;
using Terravale.Tests.Assembly;

namespace Terravale.Tests.Player;

/// <summary>The ragdoll on the character of the shipped level 1, booted the way the game boots.</summary>
public sealed class RagdollTests : IDisposable
{
    readonly AssembledGame game = new();

    public RagdollTests() => game.Boot();

    public void Dispose() => game.Dispose();

    PlayerRagdoll Ragdoll => game.Level.Player.GetComponent<PlayerRagdoll>()!;

    /// <summary>
    /// Searches the player's hierarchy again on each read, so a caller that measures over many
    /// steps takes the array once.
    /// </summary>
    CharacterJoint[] Joints => [.. game.Level.Player.GetComponentsInChildren<CharacterJoint>()];

    /// <summary>
    /// A joint holds while the anchor on its own body and the one on the connected body meet in
    /// world space; the result is the largest distance between such a pair, or 0 for an empty
    /// array.
    /// </summary>
    static float WorstGap(CharacterJoint[] joints)
    {
        float worst = 0f;
        foreach (var j in joints) worst = MathF.Max(worst, Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor));
        return worst;
    }

    /// <summary>How far the character walks holding W for a second.</summary>
    float WalkASecond()
    {
        // The distance is a straight line from the start to the place reached 0.3 s after the key
        // is let go, so movement while stopping counts too.
        var from = game.Level.Player.transform.Position;
        game.Input.HoldKey(Key.W);
        game.Host.RunSeconds(1f);
        game.Input.ReleaseKey(Key.W);
        game.Host.RunSeconds(0.3f);
        return Vector3.Distance(from, game.Level.Player.transform.Position);
    }

    [Fact]
    public void Alive_the_limbs_are_kinematic_triggers_and_the_character_stands_on_its_capsule()
    {
        var ragdoll = Ragdoll;
        // Six bodies tied into one connected tree need exactly five joints.
        Assert.Equal(6, ragdoll.rigidbodies.Length);
        Assert.Equal(5, Joints.Length);
        Assert.All(ragdoll.rigidbodies, rb => Assert.True(rb.IsKinematic));
        Assert.All(ragdoll.colliders, c => Assert.True(c.IsTrigger));
        Assert.True(game.Level.Player.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Same(game.Level.Player.GetComponent<AnimationPlayer>(), ragdoll.animator);
    }

    [Fact]
    public void Made_dead_the_limbs_fall_in_one_piece_and_made_alive_the_character_walks_as_before()
    {
        float before = WalkASecond();
        // This baseline must be well above zero: with 0 before and 0 after, the range check at the
        // end would pass without the character moving.
        Assert.True(before > 1f, $"the character walks {before:0.00} in a second");

        var ragdoll = Ragdoll;
        // The order of the array matters here: index 0 is read as the torso and index 1 as the
        // head.
        var torso = ragdoll.rigidbodies[0];
        var head = ragdoll.rigidbodies[1];
        // The standing pose is recorded after the walk and before SetDead, since later checks
        // measure the fall and the return against it.
        var standingTorso = torso.Position;
        float standingMiddle = ragdoll.colliders[0].Bounds.Center.Y;
        var standingHead = head.Position;
        var root = game.Level.Player.transform.Position;
        var joints = Joints;
        ragdoll.SetDead();
        torso.AddForce(new Vector3(0, 0, 2f), ForceMode.Impulse); // a shove, so it falls over rather than folds

        // No step has run since SetDead, so the capsule and the animator must be switched off
        // within the call itself.
        Assert.False(game.Level.Player.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(ragdoll.animator!.Enabled);
        // Both extremes are gathered over all 150 steps, so a joint that parts for a moment fails
        // the test even if it closes again. Starting lowest at infinity lets the first collider
        // set it.
        float worst = 0f, lowest = float.PositiveInfinity;
        for (int i = 0; i < 150; i++)
        {
            game.Host.Step();
            worst = MathF.Max(worst, WorstGap(joints));
            foreach (var c in ragdoll.colliders) lowest = MathF.Min(lowest, c.Bounds.Min.Y);
        }

        Assert.True(worst < 0.05f, $"the joints came {worst:0.000} apart");
        Assert.True(head.Position.Y < standingHead.Y - 0.4f, $"the head fell from {standingHead.Y:0.00} to {head.Position.Y:0.00}");
        float middle = ragdoll.colliders[0].Bounds.Center.Y;
        Assert.True(middle < standingMiddle - 0.25f, $"the torso's middle fell from {standingMiddle:0.00} to {middle:0.00}");
        Assert.True(lowest > -0.1f, $"a limb sank to {lowest:0.00} into the ground");
        Assert.True(Vector3.Distance(root, head.Position) < 2f, "the limbs lie where the character stood");

        ragdoll.SetAlive();
        game.Host.Step();
        Assert.All(ragdoll.rigidbodies, rb => Assert.True(rb.IsKinematic));
        Assert.All(ragdoll.colliders, c => Assert.True(c.IsTrigger));
        Assert.True(game.Level.Player.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(ragdoll.animator!.Enabled);
        var t = game.Level.Player.transform;
        // The expected place is the torso's old offset from the character added to where the
        // character is now: with the root at (2, 0, 3) and the torso at (2, 1, 3), the offset is
        // (0, 1, 0).
        Assert.True(Vector3.Distance(t.Position + (standingTorso - root), torso.Position) < 0.1f, "the torso is back on the character");

        float after = WalkASecond();
        Assert.InRange(after, before * 0.9f, before * 1.1f);
    }

    [Fact]
    public void The_setter_on_the_model_sets_up_every_limb_below_it_and_says_so()
    {
        var setter = game.Level.Player.GetComponentInChildren<RagdollSetter>()!;
        Assert.Equal("Model", setter.gameObject.Name);
        var bodies = setter.GetComponentsInChildren<Rigidbody>();
        // ToArray takes the masses now; a lazy query would read them again after the change and
        // compare the doubled values with themselves doubled.
        var masses = bodies.Select(b => b.Mass).ToArray();
        // Messages logged while booting would otherwise mix with the exact list compared below.
        game.Log.Clear();

        // Both flags are the reverse of the alive state, so the checks after UpdateAll can't pass
        // on values that were already there.
        setter.isKinematic = false;
        setter.isTrigger = false;
        setter.enableProjection = true;
        setter.drag = 0.7f;
        setter.UpdateAll();
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        Assert.All(bodies, b => Assert.Equal(0.7f, b.Drag));
        Assert.All(setter.GetComponentsInChildren<Collider>(), c => Assert.False(c.IsTrigger));
        Assert.All(setter.GetComponentsInChildren<CharacterJoint>(), j => Assert.True(j.EnableProjection));

        setter.ChangeMasses(2f);
        Assert.Equal(masses.Select(m => m * 2f), bodies.Select(b => b.Mass));
        setter.ChangeMasses(0f); // refused whole: a mass can't be zero
        Assert.Equal(masses.Select(m => m * 2f), bodies.Select(b => b.Mass));

        // The list is compared in order and in full, so the refused factor 0 must not add an
        // "Updated" message of its own.
        Assert.Equal(["Rigidbody Updated!", "Colliders Updated!", "Joints Updated!", "Rigidbody Mass Updated By factor 2"],
            game.Log.MessagesAt(LogLevel.Info).Where(m => m.Contains("Updated")));
        Assert.Single(game.Log.MessagesAt(LogLevel.Error), m => m.Contains("can't be multiplied by 0"));

        // The searches that follow run without a step in between, so the components must be gone
        // as soon as DeleteAll returns.
        setter.DeleteAll();
        Assert.Empty(setter.GetComponentsInChildren<CharacterJoint>());
        Assert.Empty(setter.GetComponentsInChildren<Collider>());
        Assert.Empty(setter.GetComponentsInChildren<Rigidbody>());
        Assert.NotNull(game.Level.Player.GetComponent<CapsuleCollider>()); // the character's own, above the model, stays
    }
}

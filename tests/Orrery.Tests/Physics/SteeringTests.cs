/*
 * Follows a drag from the pointer to a walking character. ScriptedInput feeds the InputModule,
 * DragSteering.Update turns the pointer's offset into a direction, and the CharacterMotor asks for
 * a velocity through UpdateVelocity and moves the transform. The direction field is the only link
 * between the frame update and the motor, which therefore acts one frame late. The frame counts in
 * the test allow for that.
 */
using System.Numerics;
using Orrery.Input;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Orrery.Tests.Physics;

/// <summary>A finger on the scripted pointer walks a character through its motor, the way the game's one-thumb steering does.</summary>
public class SteeringTests : PhysicsTest
{
    /// <summary>Drag from the touch-down point sets the walking direction: screen right is +x, screen up is +z.</summary>
    sealed class DragSteering : Behaviour, ICharacterController
    {
        /// <summary>
        /// Set only when the finger goes down, so a drag is measured from there and not from the
        /// last frame.
        /// </summary>
        Vector3 startTap;
        Vector3 direction;

        protected override void Update()
        {
            var input = Host.GetModule<InputModule>();
            if (input.GetPointerDown()) startTap = input.PointerPosition;
            else if (input.GetPointer())
            {
                var drag = input.PointerPosition - startTap;
                var d = new Vector3(drag.X, 0, drag.Y);
                // Normalising a zero vector would give NaN, so a finger that has not moved means
                // standing still. Drag length does not affect speed.
                direction = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
            }
            else direction = Vector3.Zero;
        }

        /// <summary>
        /// Replaces the whole velocity, the vertical part included, so nothing from the previous
        /// step carries over.
        /// </summary>
        public void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime) => currentVelocity = direction * 2f;
        public void UpdateRotation(ref Quaternion currentRotation, float deltaTime) { }
        public void BeforeCharacterUpdate(float deltaTime) { }
        public void PostGroundingUpdate(float deltaTime) { }
        public void AfterCharacterUpdate(float deltaTime) { }
        public bool IsColliderValidForCollisions(Collider coll) => true;
        public void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }
        public void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }
        public void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
            Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport) { }
        public void OnDiscreteCollisionDetected(Collider hitCollider) { }
    }

    [Fact]
    public void Pressing_dragging_and_releasing_walks_the_character_and_stops_it()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var finger = new ScriptedInput();
        Host.GetModule<InputModule>().Source = finger;
        var character = At("character", new Vector3(0, 0.01f, 0));
        character.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        var motor = character.AddComponent<CharacterMotor>();
        // One component plays both parts: the host calls its Update, and the motor calls it as its
        // controller.
        motor.CharacterController = character.AddComponent<DragSteering>();

        finger.PressAt(new Vector2(500, 500));
        Host.RunFrames(5);
        // A finger held still must not walk the character. Height is left out of the comparison
        // because it starts 0.01 above the ground and may settle.
        Assert.Equal(Vector3.Zero, motor.transform.Position with { Y = 0 });

        finger.DragTo(new Vector2(500, 800)); // up the screen
        Host.RunFrames(51);                  // the motor reads the direction of the frame before
        // Of the 51 frames the first still has no direction, and the other 50 move 2 × 0.02 = 0.04
        // each.
        Assert.Equal(2f, motor.transform.Position.Z, 2);
        Assert.Equal(0f, motor.transform.Position.X, 3);

        finger.DragTo(new Vector2(900, 500)); // right of where the finger went down
        Host.RunFrames(26);
        // The first frame still walks along z, then 25 frames of 0.04 make 1 unit along x.
        Assert.Equal(1f, motor.transform.Position.X, 2);

        finger.Release();
        // The first frame after release still uses the old direction, so the resting position is
        // read after the second.
        Host.RunFrames(2);
        var stopped = motor.transform.Position;
        Host.RunFrames(20);
        Assert.Equal(stopped, motor.transform.Position);
        Assert.True(motor.IsGrounded);
    }
}

using System.Numerics;
using Morvek;
using Orrery.Animation;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Weapon;

namespace Terravale.Content.Levels;

/// <summary>
/// The character of a level: capsule and motor with the mover and tile sensor, the touch input, the model
/// with its animation (walk/run blend, swing with its hit window), the tool in the right hand, the reach
/// sensor for nodes and the sensor for pads. The storage is added by the level, on the same object.
/// </summary>
public static class PlayerRig
{
    // Slow enough that half a second's drag stays within a tile (2 units) and that a finger lifted a moment
    // late still leaves the feet on a pad (about 0.55 s across one); quick enough for a short drag to carry.
    public const float MoveSpeed = 175f;   // × the step: 3.5 units a second at 0.02 s
    // The facing, and with it the probe ahead of the feet and the tool, settles within about 0.15 s.
    public const float TurnSpeed = 15f;
    // The walk shows within a tenth of a second of the drag, so a short one reads as steps, not a glide.
    public const float MoveSmoothing = 10f;
    /// <summary>How far the finger goes, in pixels, before the character walks: a tap's jitter stays a tap.</summary>
    public const float DeadZonePixels = 6f;
    // The input normalises the drag over its resolution once that passes 0.00001: the resolution sets the dead zone.
    const float InputResolution = DeadZonePixels / 0.00001f;
    public const float ToolRadius = 1f;
    // The reach sits inside what the tool's sphere sweeps through in the hit window (the grip comes down from
    // head height to the hip, 0.2 to 0.4 ahead, on the right), so every node it lists is one a swing hits. It
    // still takes in a node about 0.8 before the character walks into it, and one against either side.
    public const float ReachRadius = 0.75f;

    static readonly Vector3 ReachCentre = new(0.15f, 0.75f, 0.45f);
    const string Model = CharacterModel.ModelPath + "/";

    /// <summary>The walk/run blend: standing, walking at half the drag speed, running at full.</summary>
    public static LinearMixerTransition MoveBlend() => new LinearMixerTransition()
        .Add(Idle(), 0f)
        .Add(Stride("Walk", 0.7f, 28f, 22f), 0.5f)
        .Add(Stride("Run", 0.45f, 48f, 40f), 1f);

    /// <summary>An overhead chop: the hit window runs from the top of the swing to the follow-through.</summary>
    public static ClipTransition Swing() => new(new AnimationClip("Swing", 0.7f)
        .Curve(Model + "Body/ArmR",
            new RotationKey(0f, Vector3.Zero),
            new RotationKey(0.35f, new Vector3(-165, 0, 0)),
            new RotationKey(0.55f, new Vector3(-55, 0, 0)),
            new RotationKey(1f, Vector3.Zero))
        .Curve(Model + "Body",
            new RotationKey(0f, Vector3.Zero),
            new RotationKey(0.35f, new Vector3(-8, 0, 0)),
            new RotationKey(0.55f, new Vector3(14, 0, 0)),
            new RotationKey(1f, Vector3.Zero))
        .Event(PlayerAnimation.HitStartEvent, 0.45f)
        .Event(PlayerAnimation.HitStopEvent, 0.8f));

    public static AvatarMask UpperBody() => new(Model + "Body");

    static AnimationClip Idle() => new AnimationClip("Idle", 2f, looping: true)
        .Curve(Model + "Body", new RotationKey(0f, Vector3.Zero), new RotationKey(0.5f, new Vector3(2, 0, 0)), new RotationKey(1f, Vector3.Zero));

    static AnimationClip Stride(string name, float length, float legs, float arms) => new AnimationClip(name, length, looping: true)
        .Curve(Model + "LegL", Swinging(legs))
        .Curve(Model + "LegR", Swinging(-legs))
        .Curve(Model + "Body/ArmL", Swinging(-arms))
        .Curve(Model + "Body/ArmR", Swinging(arms));

    static RotationKey[] Swinging(float degrees) => new[]
    {
        new RotationKey(0f, new Vector3(degrees, 0, 0)),
        new RotationKey(0.25f, Vector3.Zero),
        new RotationKey(0.5f, new Vector3(-degrees, 0, 0)),
        new RotationKey(0.75f, Vector3.Zero),
        new RotationKey(1f, new Vector3(degrees, 0, 0)),
    };

    /// <summary>The layer of the ragdoll's limbs: they meet the tiles and each other, nothing else, so alive they sense nothing.</summary>
    public const int RagdollLayer = 10;

    /// <summary>
    /// A body, a collider and (but for the torso) a joint for each limb, and the switch on the root. Alive, the
    /// limbs are kinematic triggers the animation moves; <see cref="PlayerRagdoll.SetDead"/> lets them fall.
    /// </summary>
    static void BuildRagdoll(GameObject root, CharacterModel model)
    {
        var physics = root.Host.GetModule<PhysicsWorld>();
        for (int layer = 0; layer < 32; layer++)
            if (layer != RagdollLayer && layer != PlayerTileSensor.TileLayer) physics.IgnoreLayerCollision(RagdollLayer, layer);

        // Shapes round each part's mesh; the feet end just above the ground, so a fall starts without a push.
        Box(model.Body, new Vector3(0, 0.25f, -0.03f), new Vector3(0.5f, 0.52f, 0.46f));
        Ball(model.Head, new Vector3(0, 0.22f, 0), 0.26f);
        Stick(model.ArmLeft, 0.3f, 0.085f);
        Stick(model.ArmRight, 0.3f, 0.085f);
        Stick(model.LegLeft, 0.28f, 0.1f);
        Stick(model.LegRight, 0.28f, 0.1f);
        var torso = Limb(model.Body, 3f);
        var head = Limb(model.Head, 1f);
        var armL = Limb(model.ArmLeft, 0.5f);
        var armR = Limb(model.ArmRight, 0.5f);
        var legL = Limb(model.LegLeft, 1f);
        var legR = Limb(model.LegRight, 1f);
        // Each joint sits where its limb's model turns: the neck, the shoulders, the hips.
        Joint(head, torso, Vector3.UnitY, 20f, 20f, 35f, 25f);
        Joint(armL, torso, -Vector3.UnitY, 30f, 30f, 100f, 60f);
        Joint(armR, torso, -Vector3.UnitY, 30f, 30f, 100f, 60f);
        Joint(legL, torso, -Vector3.UnitY, 10f, 10f, 80f, 30f);
        Joint(legR, torso, -Vector3.UnitY, 10f, 10f, 80f, 30f);

        var setter = model.Model.gameObject.AddComponent<RagdollSetter>();
        setter.isTrigger = true;
        setter.isKinematic = true;
        setter.enablePreprocessing = true;
        // Bodies and colliders only: the tool in the hand is kinematic and a trigger already, and the joints keep their own switches.
        setter.UpdateRigidBodies(false);
        setter.UpdateColliders(false);

        var ragdoll = root.AddComponent<PlayerRagdoll>();
        ragdoll.animator = root.GetComponent<AnimationPlayer>();
        ragdoll.rigidbodies = [torso, head, armL, armR, legL, legR];
        ragdoll.colliders = new Collider[ragdoll.rigidbodies.Length];
        for (int i = 0; i < ragdoll.rigidbodies.Length; i++) ragdoll.colliders[i] = ragdoll.rigidbodies[i].GetComponent<Collider>()!;
    }

    static Rigidbody Limb(Transform part, float mass)
    {
        part.gameObject.Layer = RagdollLayer;
        var body = part.gameObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    static void Box(Transform part, Vector3 centre, Vector3 size)
    {
        var box = part.gameObject.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    static void Ball(Transform part, Vector3 centre, float radius)
    {
        var ball = part.gameObject.AddComponent<SphereCollider>();
        ball.Center = centre;
        ball.Radius = radius;
    }

    /// <summary>A capsule hanging down from the part's origin, as an arm or a leg does.</summary>
    static void Stick(Transform part, float length, float radius)
    {
        var capsule = part.gameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = length + 2f * radius;
        capsule.Center = new Vector3(0, -length * 0.5f - radius * 0.5f, 0);
    }

    static void Joint(Rigidbody limb, Rigidbody to, Vector3 along, float lowTwist, float highTwist, float swing1, float swing2)
    {
        var joint = limb.gameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = to;
        joint.Axis = along;
        joint.SwingAxis = Vector3.UnitX; // forward and back, the way limbs swing most
        joint.LowTwistLimit = -lowTwist;
        joint.HighTwistLimit = highTwist;
        joint.Swing1Limit = swing1;
        joint.Swing2Limit = swing2;
    }

    /// <summary>Builds the character on <paramref name="root"/>, feet at its origin, facing +z.</summary>
    public static void Build(GameObject root)
    {
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.8f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.6f;
        var motor = root.AddComponent<CharacterMotor>();
        var sensor = root.AddComponent<PlayerTileSensor>();
        var mover = root.AddComponent<PlayerMover>();
        mover.motor = motor;
        mover.tileSensor = sensor;
        mover.moveSpeed = MoveSpeed;
        mover.turnSpeed = TurnSpeed;
        mover.gravity = new Vector3(0, -2f, 0);
        root.AddComponent<PlayerInput>().inputResolution = InputResolution;

        var model = CharacterModel.Build(root);
        BuildRagdoll(root, model);
        root.AddComponent<AnimationPlayer>();
        var animation = root.AddComponent<PlayerAnimation>();
        animation.moveBlendTransition = MoveBlend();
        animation.moveSmoothing = MoveSmoothing;
        animation.swingClip = Swing();
        animation.upperBodyMask = UpperBody();

        var equip = root.AddComponent<PlayerWeaponEquip>();
        equip.weaponHolder = model.ToolHolder;
        var tool = ModelParts.Part(model.ToolHolder, "Tool", ToolMeshes.Tool, Vector3.Zero);
        tool.transform.LocalRotation = MathX.Euler(90, 0, 0);
        var blade = tool.AddComponent<SphereCollider>();
        blade.IsTrigger = true;
        blade.Radius = ToolRadius;
        tool.AddComponent<Rigidbody>().IsKinematic = true;
        tool.AddComponent<WeaponBase>();

        var reach = new GameObject("Reach Sensor");
        reach.transform.SetParent(root.transform, false);
        reach.transform.LocalPosition = ReachCentre;
        var reachVolume = reach.AddComponent<SphereCollider>();
        reachVolume.IsTrigger = true;
        reachVolume.Radius = ReachRadius;
        reach.AddComponent<PlayerSensorResource>();

        var feet = new GameObject("Pad Sensor");
        feet.transform.SetParent(root.transform, false);
        feet.transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var feetVolume = feet.AddComponent<SphereCollider>();
        feetVolume.IsTrigger = true;
        feetVolume.Radius = 0.3f;
        feet.AddComponent<PlayerSensorTrigger>();
    }
}

using System.Numerics;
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

    /// <summary>The walk/run blend: standing, walking at half the drag speed, running at full.</summary>
    public static LinearMixerTransition MoveBlend() => new LinearMixerTransition()
        .Add(Idle(), 0f)
        .Add(Stride("Walk", 0.7f, 28f, 22f), 0.5f)
        .Add(Stride("Run", 0.45f, 48f, 40f), 1f);

    /// <summary>An overhead chop: the hit window runs from the top of the swing to the follow-through.</summary>
    public static ClipTransition Swing() => new(new AnimationClip("Swing", 0.7f)
        .Curve("Body/ArmR",
            new RotationKey(0f, Vector3.Zero),
            new RotationKey(0.35f, new Vector3(-165, 0, 0)),
            new RotationKey(0.55f, new Vector3(-55, 0, 0)),
            new RotationKey(1f, Vector3.Zero))
        .Curve("Body",
            new RotationKey(0f, Vector3.Zero),
            new RotationKey(0.35f, new Vector3(-8, 0, 0)),
            new RotationKey(0.55f, new Vector3(14, 0, 0)),
            new RotationKey(1f, Vector3.Zero))
        .Event(PlayerAnimation.HitStartEvent, 0.45f)
        .Event(PlayerAnimation.HitStopEvent, 0.8f));

    public static AvatarMask UpperBody() => new("Body");

    static AnimationClip Idle() => new AnimationClip("Idle", 2f, looping: true)
        .Curve("Body", new RotationKey(0f, Vector3.Zero), new RotationKey(0.5f, new Vector3(2, 0, 0)), new RotationKey(1f, Vector3.Zero));

    static AnimationClip Stride(string name, float length, float legs, float arms) => new AnimationClip(name, length, looping: true)
        .Curve("LegL", Swinging(legs))
        .Curve("LegR", Swinging(-legs))
        .Curve("Body/ArmL", Swinging(-arms))
        .Curve("Body/ArmR", Swinging(arms));

    static RotationKey[] Swinging(float degrees) => new[]
    {
        new RotationKey(0f, new Vector3(degrees, 0, 0)),
        new RotationKey(0.25f, Vector3.Zero),
        new RotationKey(0.5f, new Vector3(-degrees, 0, 0)),
        new RotationKey(0.75f, Vector3.Zero),
        new RotationKey(1f, new Vector3(degrees, 0, 0)),
    };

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

using System.Numerics;
using Orrery.Feedback;
using Orrery.Particles;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content;
using Terravale.Player;
using Terravale.Trigger;

namespace Terravale.Environment;

/// <summary>
/// The level's ship, wired and ready to place: the model with its door, a battery display of bars, the
/// boarding pad in front of the door (inactive), the lift point, the clips, the door's sparkle and the take-off punch.
/// Place it unturned, door towards the camera: its open door and its spin are world angles.
/// </summary>
public static class ShipPrefab
{
    public const int Bars = 5;
    /// <summary>The hinge's turn when the door stands open.</summary>
    public const float DoorOpenDegrees = -100f;
    public static readonly Vector3 PadOffset = new(0f, 0.01f, -2.3f);
    public static readonly Vector3 LiftHeight = new(0f, 3f, 0f);

    public static readonly Color LowColor = Color.FromHex("#FF8A3D");
    public static readonly Color HighColor = Palette.Battery;

    public static Prefab Make() => new("Ship", Build);

    static void Build(GameObject root)
    {
        var model = ShipModel.Build(root);
        var ship = root.AddComponent<ShipController>();
        ship.door = model.DoorHinge;
        model.SetDoor(1f);
        ship.openRotation = model.DoorHinge.EulerAngles;
        model.SetDoor(0f);
        ship.doorOpenClip = SoundLibrary.DoorOpen;
        ship.doorCloseClip = SoundLibrary.DoorClose;
        ship.launchClip = SoundLibrary.Launch;

        var lift = new GameObject("Slow Move To");
        lift.transform.SetParent(root.transform, false);
        lift.transform.LocalPosition = LiftHeight;
        ship.slowMoveTo = lift.transform;

        ship.shipBatteryCurve = Battery(model);
        ship.completeParticle = Sparkle(root.transform);

        var punch = root.AddComponent<FeedbackPlayer>();
        punch.feedbacks.Add(new ScalePunchFeedback { target = root.transform, punch = new Vector3(0.15f), duration = 0.4f });
        ship.prepareFb = punch;

        ship.trigger = BoardingPad(root.transform, ship);
    }

    /// <summary>The battery display: a world canvas of bars in front of the model's own display, which it replaces.</summary>
    static Transform Battery(ShipModel model)
    {
        var meshDisplay = model.BatteryBars[0].transform.Parent!;
        meshDisplay.gameObject.SetActive(false);

        var canvas = UiBuilder.WorldCanvas("Battery Display", new Vector2(120 * Bars, 100), 0.002f);
        canvas.transform.SetParent(model.Hull, false);
        canvas.transform.LocalPosition = meshDisplay.LocalPosition + new Vector3(0f, 0f, -0.05f);
        var battery = canvas.gameObject.AddComponent<ShipBattery>();
        battery.lowColor = LowColor;
        battery.highColor = HighColor;
        battery.inactiveColor = Palette.BatteryEmpty;
        for (int i = 0; i < Bars; i++)
        {
            var bar = UiBuilder.Image(canvas.transform, "Bar" + i, null, Palette.BatteryEmpty, new Vector2(0.5f), new Vector2(0.5f),
                new Vector2((i - (Bars - 1) * 0.5f) * 110f, 0f), new Vector2(80, 90));
            battery.bars.Add(bar);
        }
        var pulse = canvas.gameObject.AddComponent<FeedbackPlayer>();
        pulse.feedbacks.Add(new ScalePunchFeedback { target = canvas.transform, punch = new Vector3(0.2f), duration = 0.3f });
        battery.updateFeedbacks = pulse;
        return canvas.transform;
    }

    static ParticleSystem Sparkle(Transform root)
    {
        var go = new GameObject("Door Sparkle");
        go.transform.SetParent(root, false);
        go.transform.LocalPosition = new Vector3(0f, 1f, -1.1f);
        var particles = go.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.Duration = 1f;
        particles.EmissionRate = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 40));
        particles.StartColor = Palette.Battery;
        particles.StartColorMax = Palette.PadRing;
        particles.StartSpeed = new Vector2(2f, 4f);
        particles.ConeAngle = 60f;
        particles.GravityModifier = 0.5f;
        return particles;
    }

    /// <summary>The pad in front of the door, hidden until the door has opened; its root bounces like every pad's.</summary>
    static MovePlayerToShipTrigger BoardingPad(Transform root, ShipController ship)
    {
        var padRoot = new GameObject("Boarding Pad root");
        padRoot.transform.SetParent(root, false);
        padRoot.transform.LocalPosition = PadOffset;
        var pad = ModelParts.Part(padRoot.transform, "Boarding Pad", MachineModels.Pad, Vector3.Zero);
        pad.Tag = PlayerSensorTrigger.TriggerTag;
        var volume = pad.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, 0.2f, 0f);
        volume.Size = new Vector3(1.4f, 0.4f, 1.4f);
        ModelParts.Part(pad.transform, "Arrow", MachineModels.PadArrow, new Vector3(0f, 0.6f, 0f));

        var boarding = pad.AddComponent<MovePlayerToShipTrigger>();
        boarding.ship = ship;
        boarding.door = Point(root, "Door Point", new Vector3(0f, 0f, -1.2f));
        boarding.center = Point(root, "Center", Vector3.Zero);
        pad.SetActive(false);
        return boarding;
    }

    static Transform Point(Transform root, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.LocalPosition = localPosition;
        return go.transform;
    }
}

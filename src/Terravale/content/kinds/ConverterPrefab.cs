using System.Numerics;
using _Project.Scripts._Project.Generic;
using UI.Floating;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Content.Kinds;

/// <summary>
/// A converter: its machine (a body the character walks round), and in front of it the pad, tagged and with its
/// volume, that takes one kind and pays out another.
/// </summary>
public static class ConverterPrefab
{
    /// <summary>Where the pad sits relative to the machine: in front of its drawer.</summary>
    public static readonly Vector3 PadOffset = new(0f, 0f, -1.8f);

    public static Prefab Make(ResourceData input, ResourceData output, float requiredAmount) =>
        new($"Converter {input.resourceId} to {output.resourceId}", root =>
        {
            var machineObject = new GameObject("Machine");
            machineObject.transform.SetParent(root.transform, false);
            var parts = MachineModels.BuildConverter(machineObject);
            var machine = machineObject.AddComponent<ConverterAnimation>();
            machine.root = parts.Body;
            machine.bottomDrawer = parts.Drawer;
            machine.topCover = parts.TopCover;
            machine.convertSound = SoundLibrary.MachineHum;
            var body = machineObject.AddComponent<BoxCollider>();
            body.Center = new Vector3(0, 0.8f, 0);
            body.Size = new Vector3(1.6f, 1.6f, 1.4f);

            // The pad's parent is the visual root that bounces on every receipt.
            var padRoot = ModelParts.Part(root.transform, "Pad", MachineModels.Pad, PadOffset);
            var padObject = new GameObject("Converter trigger") { Tag = PlayerSensorTrigger.TriggerTag };
            padObject.transform.SetParent(padRoot.transform, false);
            var volume = padObject.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Center = new Vector3(0, 0.2f, 0);
            volume.Size = new Vector3(1.4f, 0.4f, 1.4f);
            var pad = padObject.AddComponent<TriggerConverter>();
            pad.requiredResource = input;
            pad.requiredAmount = requiredAmount;
            pad.receiveRoot = parts.Drawer;
            pad.convertTo = output;
            pad.moveAnimation = FlightAnimations.Payout;
            pad.machineAnimation = machine;

            // With two machines on a planet, a sign over each says what it takes and what it makes.
            var sign = UiBuilder.Board(root.transform, "Machine Sign", new Vector2(280, 110), 2.4f);
            UiBuilder.Image(sign.transform, "From", input.unitPreviewSprite, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(84, 84));
            UiBuilder.Text(sign.transform, "Into", ">", 70, Palette.Ink, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(60, 100));
            UiBuilder.Image(sign.transform, "To", output.unitPreviewSprite, Color.White, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(84, 84));
        });
}

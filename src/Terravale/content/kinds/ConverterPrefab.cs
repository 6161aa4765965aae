using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.SceneGraph;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Content.Kinds;

/// <summary>A converter: its machine, and in front of it the pad that takes one kind and pays out another.</summary>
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

            // The pad's parent is the visual root that bounces on every receipt.
            var padRoot = ModelParts.Part(root.transform, "Pad", MachineModels.Pad, PadOffset);
            var padObject = new GameObject("Converter trigger") { Tag = "Trigger" };
            padObject.transform.SetParent(padRoot.transform, false);
            var pad = padObject.AddComponent<TriggerConverter>();
            pad.requiredResource = input;
            pad.requiredAmount = requiredAmount;
            pad.receiveRoot = parts.Drawer;
            pad.convertTo = output;
            pad.moveAnimation = FlightAnimations.Payout;
            pad.machineAnimation = machine;
        });

    /// <summary>Wood into planks, thirty at a time.</summary>
    public static Prefab WoodToPlank => LazyInitializer.EnsureInitialized(ref wood, static () => Make(ResourceKinds.Wood, ResourceKinds.Plank, 30f));

    /// <summary>Stone into bricks, twenty at a time.</summary>
    public static Prefab StoneToBrick => LazyInitializer.EnsureInitialized(ref stone, static () => Make(ResourceKinds.Stone, ResourceKinds.Brick, 20f));

    static Prefab? wood, stone;
}

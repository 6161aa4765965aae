using System.Globalization;
using System.Numerics;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Content.Kinds;

/// <summary>
/// A tile's sink pad, hidden until its tile is ready: the bouncing root stays active, the pad below it (tagged,
/// with its volume and its label) shows and hides.
/// </summary>
public static class PadPrefab
{
    public static Prefab Make(ResourceData kind, float amount) => new("Pad root", root =>
    {
        root.transform.LocalPosition = new Vector3(0, 0.01f, 0);
        var pad = ModelParts.Part(root.transform, "Pad", MachineModels.Pad, Vector3.Zero);
        pad.Tag = PlayerSensorTrigger.TriggerTag;
        var volume = pad.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 0.2f, 0);
        volume.Size = new Vector3(1.4f, 0.4f, 1.4f);
        var sink = pad.AddComponent<TriggerSink>();
        sink.requiredResource = kind;
        sink.requiredAmount = amount;

        var label = UiBuilder.Board(pad.transform, "Pad Label", new Vector2(200, 110), 1.6f);
        UiBuilder.Image(label.transform, "Icon", kind.unitPreviewSprite, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(80, 80));
        sink.requiredText = UiBuilder.Text(label.transform, "Amount", amount.ToString(CultureInfo.InvariantCulture), 76, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(90, 100));
        pad.SetActive(false);
    });
}

using Orrery.SceneGraph;
using Orrery.UI;

namespace Morvek.Runner;

/// <summary>Fills a gate's title and picture from its data asset when the gate starts.</summary>
public class GateDataLoader : Behaviour
{
    public GateData? gateData;
    public Text? titleText;
    /// <summary>The gate's picture, an image on the gate's world-space canvas.</summary>
    public Image? gateImg;

    protected override void Start()
    {
        if (gateData is null)
        {
            Host.Log.Warning($"GateDataLoader on '{Name}' has no gate data; the gate keeps what it shows.");
            return;
        }
        if (titleText is not null) titleText.Value = gateData.text;
        if (gateImg is not null) gateImg.Sprite = gateData.sprite;
    }
}

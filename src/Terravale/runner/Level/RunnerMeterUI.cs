using Morvek.Runner;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Generic;

namespace Terravale.Runner;

/// <summary>
/// The HUD's meter: the leading meter's icon, its fill and amount after every update of the receiver, and the
/// name and colour of the threshold it last changed to.
/// </summary>
public sealed class RunnerMeterUI : Behaviour
{
    public ResourceReceiver receiver = null!;
    public ResourceCallbackContainer thresholds = null!;
    public Image icon = null!;
    public Image fill = null!;
    public Text amount = null!;
    public Text stage = null!;

    readonly Action<ResourceData> onUpdate;
    readonly Action<ResourceData, ResourceCallback> onChange;
    // Texts for every amount of every meter, made as the HUD comes on: an update in play builds no strings.
    readonly Dictionary<(ResourceData, int), string> amountTexts = new();

    public RunnerMeterUI()
    {
        onUpdate = Show;
        onChange = ShowStage;
    }

    protected override void OnEnable()
    {
        foreach (var meter in receiver.Resources)
            for (int units = 0; units <= meter.Max; units++)
                if (!amountTexts.ContainsKey((meter, units))) amountTexts[(meter, units)] = AmountText(meter, units);
        receiver.onResourceUpdate += onUpdate;
        thresholds.onResourceChange += onChange;
    }

    protected override void OnDisable()
    {
        receiver.onResourceUpdate -= onUpdate;
        thresholds.onResourceChange -= onChange;
    }

    /// <summary>The leading meter; before any change has picked one, the first (start-up announces every meter in turn).</summary>
    ResourceData? Shown => receiver.ProcessedResource ?? (receiver.Resources.Count > 0 ? receiver.Resources[0] : null);

    void Show(ResourceData announced)
    {
        var meter = Shown;
        if (meter is null) return;
        icon.Sprite = meter.Preview;
        fill.FillAmount = Math.Clamp(meter.GetProgress(), 0f, 1f);
        int units = Math.Max(0, meter.CurrentInt);
        if (!amountTexts.TryGetValue((meter, units), out var text))
            amountTexts[(meter, units)] = text = AmountText(meter, units);
        amount.Value = text;
    }

    static string AmountText(ResourceData meter, int units) => NumberTexts.Of(units) + " / " + NumberTexts.Of(meter.Max);

    void ShowStage(ResourceData meter, ResourceCallback callback)
    {
        if (!ReferenceEquals(meter, Shown)) return;
        stage.Value = callback.name;
        stage.Color = callback.color;
        fill.Color = callback.color;
    }
}

using System.Globalization;
using Orrery.UI;
using Terravale.Generic;
using Terravale.Player;

namespace Terravale.Trigger;

/// <summary>A pad that consumes the units delivered to it one by one and shows what it still wants.</summary>
public class TriggerSink : TriggerBase
{
    public Text? requiredText;

    protected override void Start()
    {
        base.Start();
        // The full amount, unless a restore came first.
        SetText(_currentRequiredAmount);
    }

    public override void OnPlayerEnter(PlayerStorage playerStorage) => playerStorage.SendResourceToTargetSerially(this);

    public override void OnPlayerExit(PlayerStorage playerStorage) => playerStorage.StopResourceToTargetSerially(this);

    protected override void UpdateUI()
    {
        base.UpdateUI();
        SetText(_currentRequiredAmount);
    }

    protected override void ShowRequirement() => SetText(_currentRequiredAmount);

    void SetText(float amount)
    {
        if (requiredText != null) requiredText.Value = FormatAmount(amount);
    }

    /// <summary>General decimal form, at most 7 significant digits, no trailing zeros: 10, 2.5, -1.</summary>
    public static string FormatAmount(float amount) =>
        NumberTexts.OfWhole(amount) ?? amount.ToString("G7", CultureInfo.InvariantCulture);
}

using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Generic;
using Terravale.Resource;

namespace Terravale.Player;

/// <summary>One row of the storage panel: a kind's icon and the carried amount as a whole number.</summary>
public class ResourcePanel : Behaviour
{
    ResourceData _resourceData = null!;
    int _amount;
    public Image previewImg = null!;
    public Text amountText = null!;

    public ResourceData ResourceData => _resourceData;

    int Amount
    {
        get => _amount;
        set
        {
            _amount = value;
            amountText.Value = NumberTexts.Of(value);
        }
    }

    public void Initialization(ResourceData resourceData, int amount)
    {
        _resourceData = resourceData;
        Amount = amount;
        previewImg.Sprite = resourceData.unitPreviewSprite;
    }

    public void UpdateResource(int toAmount) => Amount = toAmount;
}

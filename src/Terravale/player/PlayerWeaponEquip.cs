using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace Terravale.Player;

/// <summary>Shows and hides the holder of the character's tool.</summary>
public class PlayerWeaponEquip : Behaviour
{
    public Transform weaponHolder = null!;
    bool _equipped;

    public bool Equipped => _equipped;

    protected override void Start() => ForceUnequip();

    public void Equip()
    {
        _equipped = true;
        weaponHolder.gameObject.SetActive(true);
        // The scale is not reset on unequipping, so the bounce shows only when the holder starts below 1.
        weaponHolder.TweenScale(Vector3.One, 0.5f).SetEase(Ease.InBounce);
    }

    public void ForceUnequip()
    {
        _equipped = false;
        weaponHolder.gameObject.SetActive(false);
    }

    public void UnequipWithDelay() => ForceUnequip();

    public void TryUnequip() => ForceUnequip();
}

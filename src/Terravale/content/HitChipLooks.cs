using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>
/// What flies off a node of each unit's kind when it is hit: chips of its colour, light to dark. A tree throws wood
/// chips, not leaves: green on the grass and the crowns, leaves were not to be seen.
/// </summary>
public static class HitChipLooks
{
    public static (Sprite Sprite, Color Light, Color Dark) For(UnitKind unit) => unit switch
    {
        UnitKind.Wood => (UiSprites.Chip, Palette.Plank, Palette.Bark),
        UnitKind.Stone => (UiSprites.Chip, Palette.StoneLight, Palette.StoneDark),
        UnitKind.Plank => (UiSprites.Chip, Palette.Plank, Palette.SandDark),
        UnitKind.Brick => (UiSprites.Chip, Palette.Brick, Palette.Brick.Scaled(0.7f)),
        _ => throw new ArgumentOutOfRangeException(nameof(unit), unit, "No chips for this kind."),
    };
}

using Orrery.SceneGraph;
using Terravale.Resource;

namespace Terravale.Content.Kinds;

/// <summary>
/// The game's resource kinds: wood and stone are harvested from trees and rocks; planks and bricks are what
/// the converters make of them. One instance per kind for the whole run, since kinds compare by identity.
/// </summary>
public static class ResourceKinds
{
    public const int WoodId = 1;
    public const int StoneId = 2;
    public const int PlankId = 3;
    public const int BrickId = 4;

    static ResourceData? wood, stone, plank, brick;

    /// <summary>Trees: a round leafy one (variation 0) and a pine (variation 1), five hits each.</summary>
    public static ResourceData Wood => LazyInitializer.EnsureInitialized(ref wood, static () => new ResourceData
    {
        resourceId = WoodId,
        unitPreviewSprite = UiSprites.Icon(UnitKind.Wood),
        unitPreviewObject = KindPrefabs.Unit(UnitKind.Wood),
        cutSound = SoundLibrary.HitWood,
        unitPrice = 1,
        unitReductionPerHit = 1,
        unitsPerResource = 5,
        resourceVisuals = { KindPrefabs.Stages("Tree", NatureMeshes.Tree, 0), KindPrefabs.Stages("Pine", NatureMeshes.Tree, 1) },
    });

    /// <summary>Rocks in two shapes, four hits each.</summary>
    public static ResourceData Stone => LazyInitializer.EnsureInitialized(ref stone, static () => new ResourceData
    {
        resourceId = StoneId,
        unitPreviewSprite = UiSprites.Icon(UnitKind.Stone),
        unitPreviewObject = KindPrefabs.Unit(UnitKind.Stone),
        cutSound = SoundLibrary.HitStone,
        unitPrice = 1,
        unitReductionPerHit = 1,
        unitsPerResource = 4,
        resourceVisuals = { KindPrefabs.Stages("Rock", NatureMeshes.Rock, 0), KindPrefabs.Stages("Boulder", NatureMeshes.Rock, 1) },
    });

    /// <summary>Made from wood by a converter; its one visual set is a stack for pads that show their kind.</summary>
    public static ResourceData Plank => LazyInitializer.EnsureInitialized(ref plank, static () => new ResourceData
    {
        resourceId = PlankId,
        unitPreviewSprite = UiSprites.Icon(UnitKind.Plank),
        unitPreviewObject = KindPrefabs.Unit(UnitKind.Plank),
        cutSound = SoundLibrary.HitWood,
        unitPrice = 3,
        unitReductionPerHit = 1,
        unitsPerResource = 5,
        resourceVisuals = { KindPrefabs.Stack(UnitKind.Plank) },
    });

    /// <summary>Made from stone by a converter.</summary>
    public static ResourceData Brick => LazyInitializer.EnsureInitialized(ref brick, static () => new ResourceData
    {
        resourceId = BrickId,
        unitPreviewSprite = UiSprites.Icon(UnitKind.Brick),
        unitPreviewObject = KindPrefabs.Unit(UnitKind.Brick),
        cutSound = SoundLibrary.HitStone,
        unitPrice = 3,
        unitReductionPerHit = 1,
        unitsPerResource = 4,
        resourceVisuals = { KindPrefabs.Stack(UnitKind.Brick) },
    });

    /// <summary>Every kind, for the player storage's list of kinds a save may restore.</summary>
    public static IReadOnlyList<ResourceData> All => new[] { Wood, Stone, Plank, Brick };

    /// <summary>The kind with <paramref name="resourceId"/>, or null.</summary>
    public static ResourceData? ById(int resourceId)
    {
        foreach (var kind in All)
            if (kind.resourceId == resourceId) return kind;
        return null;
    }
}

using Terravale.Content.Levels;
using Terravale.Resource;

namespace Terravale.Content.Kinds;

/// <summary>
/// The game's resource kinds, as the shipped legend defines them: wood and stone are harvested from trees and
/// rocks; planks and bricks are what the converters make of them. One instance per kind for the whole run,
/// since kinds compare by identity.
/// </summary>
public static class ResourceKinds
{
    public static ResourceData Wood => Legend.Shipped.Kind("wood");

    public static ResourceData Stone => Legend.Shipped.Kind("stone");

    public static ResourceData Plank => Legend.Shipped.Kind("plank");

    public static ResourceData Brick => Legend.Shipped.Kind("brick");

    /// <summary>Every kind, for the player storage's list of kinds a save may restore.</summary>
    public static IReadOnlyList<ResourceData> All => Legend.Shipped.Kinds;

    /// <summary>The kind with <paramref name="resourceId"/>, or null.</summary>
    public static ResourceData? ById(int resourceId)
    {
        foreach (var kind in All)
            if (kind.resourceId == resourceId) return kind;
        return null;
    }
}

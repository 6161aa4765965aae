using System.Globalization;
using System.Text;
using Orrery.Scenes;
using Terravale.Content;
using Terravale.Content.Levels;

namespace Terravale.Bench;

/// <summary>
/// The scenes the render runner can open: the shipped level 1 as the game boots into it, and a planet with a
/// given number of trees and rocks, built as the game builds a level from a generated map.
/// </summary>
static class RenderScenes
{
    public const string Level1 = "level1";
    public const string ScalePrefix = "scale";

    /// <summary>
    /// Registers the scene named <paramref name="name"/> and returns the name to load (the boot scene for
    /// level 1), or null for a name it does not know.
    /// </summary>
    public static string? Register(SceneRegistry scenes, string name)
    {
        if (name == Level1)
        {
            // Booted as the game boots: the boot scene opens the stored level, a new run's level 1.
            BootScene.RegisterWithLevels(scenes);
            return BootScene.Name;
        }
        if (name.StartsWith(ScalePrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(ScalePrefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int nodes) && nodes > 0)
        {
            // The map's name is what the level badge shows: kept short enough for it.
            string badge = nodes >= 1000 ? (nodes / 1000).ToString(CultureInfo.InvariantCulture) + "k" : nodes.ToString(CultureInfo.InvariantCulture);
            var map = LevelMap.Parse(ScaledMap(nodes), badge);
            scenes.Add(name, _ => LevelBuilder.BuildGame(map));
            return name;
        }
        return null;
    }

    /// <summary>
    /// A square planet of tree and rock tiles (two nodes each) with a grass ring round the start, big enough for
    /// <paramref name="nodes"/> nodes; the rest of the tiles are grass.
    /// </summary>
    static string ScaledMap(int nodes)
    {
        int nodeTiles = (nodes + 1) / 2;
        int side = (int)MathF.Ceiling(MathF.Sqrt(nodeTiles * 1.25f)) | 1;
        int mid = side / 2;
        var text = new StringBuilder("map:\n");
        int placed = 0;
        for (int r = 0; r < side; r++)
        {
            for (int c = 0; c < side; c++)
            {
                if (r == mid && c == mid) text.Append(LevelMap.Start);
                else if (Math.Abs(r - mid) <= 1 && Math.Abs(c - mid) <= 1) text.Append(LevelMap.Grass);
                else if (placed < nodeTiles && (r + c) % 5 != 0)
                {
                    text.Append((r + c) % 2 == 0 ? LevelMap.Trees : LevelMap.Rocks);
                    placed++;
                }
                else text.Append(LevelMap.Grass);
            }
            text.Append('\n');
        }
        if (placed < nodeTiles) throw new InvalidOperationException($"A map of {side} x {side} holds {placed * 2} nodes, not {nodes}.");
        return text.ToString();
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;
using Orrery.Hosting;
using Orrery.Scenes;

namespace Terravale.Content.Levels;

/// <summary>The level scenes, named by their number ("1", "2", ...), each built from its map.</summary>
public static class LevelScenes
{
    static readonly ConditionalWeakTable<GameHost, Level> built = new();

    /// <summary>The level that <paramref name="host"/> built last, for tests, bots and benchmarks.</summary>
    public static Level? Of(GameHost host) => built.TryGetValue(host, out var level) ? level : null;

    public static int Count => LevelMap.BuiltInCount();

    /// <summary>The scene a new run opens to.</summary>
    public const string FirstLevel = "1";

    /// <summary>Adds a scene per shipped level map.</summary>
    public static void Register(SceneRegistry scenes)
    {
        int count = Count;
        for (int number = 1; number <= count; number++)
        {
            var map = LevelMap.Parse(LevelMap.ReadBuiltIn(number)!, number.ToString(CultureInfo.InvariantCulture));
            scenes.Add(map.Name, Builder(map));
        }
    }

    /// <summary>Builds <paramref name="map"/>'s level scene the game's way; tests register tiny maps with it.</summary>
    public static SceneBuilder Builder(LevelMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return _ => built.AddOrUpdate(GameHost.RequireCurrent(), LevelBuilder.BuildGame(map));
    }
}

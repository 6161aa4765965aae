using System.Globalization;
using Morvek.LoadingTransition;
using Orrery.Hosting;
using Orrery.Scenes;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Tests.Assembly;
using Terravale.Tests.Persistence.SceneSaver;

namespace Terravale.Tests.Support;

/// <summary>
/// The whole game on tiny level maps: the boot scene, then level scenes "1", "2", ... built from the given
/// maps by the game's own builder and installers. A map text without a "map:" line is all map rows.
/// </summary>
static class TinyLevel
{
    /// <summary>What a test adds around the game's own start.</summary>
    /// <param name="BeforeStart">sets the host up (stored preferences, devices, settings) before the game's context is built</param>
    /// <param name="InEachLevel">adds a test's own observers to each level scene after the game has built it</param>
    /// <param name="InBoot">changes the boot scene after the game has built it</param>
    public sealed record Hooks(Action<HeadlessHost>? BeforeStart = null, SceneBuilder? InEachLevel = null, SceneBuilder? InBoot = null);

    /// <summary>Opens the game through its boot scene and runs until the stored level (at first level 1) has started.</summary>
    public static AssembledGame Boot(params string[] maps) => Boot(new Hooks(), maps);

    public static AssembledGame Boot(Hooks hooks, params string[] maps)
    {
        var game = Open(hooks, maps);
        game.Boot();
        return game;
    }

    /// <summary>The game on these maps with its context built, before the boot scene loads.</summary>
    public static AssembledGame Open(Hooks hooks, params string[] maps)
    {
        var game = new AssembledGame(hooks.BeforeStart, scenes => Register(scenes, maps, hooks));
        WrapAfter(game, maps.Length);
        return game;
    }

    /// <summary>The game on these maps in <paramref name="folder"/>, which outlives it: opening another on the same folder is a restart.</summary>
    public static AssembledGame Open(SaveFolder folder, Hooks hooks, params string[] maps)
    {
        var game = new AssembledGame(folder, scenes => Register(scenes, maps, hooks));
        WrapAfter(game, maps.Length);
        return game;
    }

    /// <summary>The boot scene at index 0, then the maps as levels 1, 2, ...</summary>
    public static void Register(SceneRegistry scenes, IReadOnlyList<string> maps, Hooks? hooks = null)
    {
        var inBoot = hooks?.InBoot;
        var inEachLevel = hooks?.InEachLevel;
        if (inBoot is null) BootScene.Register(scenes);
        else
            scenes.Add(BootScene.Name, scene =>
            {
                BootScene.Build(scene);
                inBoot(scene);
            });
        for (int i = 0; i < maps.Count; i++)
        {
            string name = (i + 1).ToString(CultureInfo.InvariantCulture);
            var build = LevelScenes.Builder(LevelMap.Parse(Text(maps[i]), name));
            scenes.Add(name, inEachLevel is null ? build : scene =>
            {
                build(scene);
                inEachLevel(scene);
            });
        }
    }

    static string Text(string map) =>
        Array.Exists(map.Replace("\r\n", "\n").Split('\n'), line => line.Trim() == "map:") ? map : "map:\n" + map;

    // The game wraps after its shipped levels; these runs wrap after their own.
    static void WrapAfter(AssembledGame game, int levels) => game.Project.GameObject.GetComponent<SceneLoader>()!.maxLevels = levels;
}

using System.Numerics;
using Morvek;
using Morvek.Sounds;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Content.Kinds;
using Terravale.Environment;
using Terravale.Player;
using Terravale.Generic;
using Terravale.SaveSystem;
using Terravale.Tile;
using Terravale.Trigger;
using UI.Floating;

namespace Terravale.Content.Levels;

/// <summary>What a built level hands back for tests, bots and benchmarks.</summary>
public sealed record Level(LevelMap Map, PlayerMover Player, PlayerStorage Storage, TileManager Tiles, TriggerConverter? Converter)
{
    /// <summary>The ship, in a game level whose map places one.</summary>
    public ShipController? Ship { get; init; }

    /// <summary>Every converter of the level, in map order; <see cref="Converter"/> is the first.</summary>
    public IReadOnlyList<TriggerConverter> Converters { get; init; } = Array.Empty<TriggerConverter>();
}

/// <summary>
/// Builds a planet level from its map, into the scene being built. The builder composes: the level's context
/// with its installers, the managers, then the jobs of their own files: the layout from the legend
/// (<see cref="LevelLayout"/>), the character (<see cref="PlayerRig"/>), the view (<see cref="LevelCamera"/>) and
/// the HUD (<see cref="HudPrefab"/>). Everything else the parts need, they take from the context.
/// </summary>
public static class LevelBuilder
{
    public static readonly Material Barren = ContentMaterials.Toon.Clone("Barren tile");
    public static readonly Material ConditionedLook = ContentMaterials.Toon.Clone("Conditioned tile");
    public static readonly Material Green = ContentMaterials.Toon.Clone("Green tile");

    /// <summary>The HUD's hint at the bottom, until the first walk.</summary>
    public const string HintLine = HudPrefab.HintLine;

    /// <summary>The centre of the tile at (row, column): the map's top row is farthest along +z.</summary>
    public static Vector3 TileCentre(LevelMap map, int row, int column) =>
        new((column - (map.Columns - 1) * 0.5f) * TileMeshes.Size, 0f, ((map.Rows - 1) * 0.5f - row) * TileMeshes.Size);

    /// <summary>A level scene of the game: the planet, the level installer, the level manager, the scene saver, the ship, the guidance (pad outlines, the goal arrow), the pause menu and, if the map asks for it, the tutorial.</summary>
    public static Level BuildGame(LevelMap map)
    {
        var level = Build(map);
        var tutorial = map.Tutorial ? Terravale.Tutorial.LevelTutorial.Build(level) : null;
        Terravale.Tutorial.LevelGuide.Build(level, tutorial);
        PauseMenuBuilder.Build(level);
        LevelPresentation.Build(level);
        return level;
    }

    static Level Build(LevelMap map)
    {
        var host = GameHost.RequireCurrent();
        // Hooks scene builds, so the context below is built and injected once this builder returns; a level
        // opened without the boot scene brings the game's project context with it.
        GameProject.Prepare(host);
        ContentFonts.Install();

        var levelObject = new GameObject("Level " + map.Name);
        var context = levelObject.AddComponent<SceneContext>();
        context.Installers.Add(levelObject.AddComponent<LevelInstaller>());
        context.AssetInstallers.Add(new SoundPlayerInstaller { soundPlayerTemplate = LevelTemplates.SoundPlayer });
        context.AssetInstallers.Add(new FloatingImageTextInstaller { floatingImageTextTemplate = LevelTemplates.Label });
        levelObject.AddComponent<UIUtils>();
        levelObject.AddComponent<LevelManager>();
        // Beside the planet, not under it: the saver gets the level's tile manager wherever it stands.
        new GameObject("Scene Saver").AddComponent<SceneSaver>();
        new GameObject("Sounds").AddComponent<SoundManager>();
        var labels = new GameObject("Labels");
        var labelLayout = labels.AddComponent<FloatingLabelLayout>();
        labelLayout.spawner = labels.AddComponent<FloatingImageTextSpawner>();
        labelLayout.labelSize = LevelTemplates.LabelSize;
        labelLayout.labelScale = LevelTemplates.LabelScale;

        var placed = LevelLayout.Lay(host, map);

        var player = new GameObject("Player");
        player.transform.Position = placed.Start;
        PlayerRig.Build(player);
        var storage = player.AddComponent<PlayerStorage>();
        storage.possibleResources.AddRange(map.Legend.Kinds);
        storage.defaultMoveToPlayerAnimation = FlightAnimations.ToPlayer;
        storage.moveAnimationSeries = FlightAnimations.Series;
        storage.moveAnimationInstant = FlightAnimations.Instant;
        storage.resourceSendSeriallyClip = SoundLibrary.Send;
        storage.resourceReceiveClip = SoundLibrary.Gain;

        LevelCamera.Build(player.transform);

        var hud = HudPrefab.Make(map.Name).Instantiate(host);
        labelLayout.keepBelow.AddRange(HudPrefab.KeepLabelsBelow(hud));
        context.Installers.Add(hud.AddComponent<UIInstaller>());
        var converters = placed.Converters;
        return new Level(map, player.GetComponent<PlayerMover>()!, storage, placed.Tiles, converters.Count > 0 ? converters[0] : null)
        {
            Ship = placed.Ship,
            Converters = converters,
        };
    }
}

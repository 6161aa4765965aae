/*
 * Checks level 1 both as a running scene on a headless host and as text put through
 * LevelMap.Parse. The constructor registers the level scenes, adds a variant without the tutorial
 * and wires in the log and the scripted finger; Dispose takes the host down again. A scene test
 * calls Load or LoadUntaught to get a built Level, places the character, drags, and lets the host
 * run before it reads tiles, storage and panel. The parse tests touch none of that state and
 * compare only error messages or parsed values.
 */
using System.Numerics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Platform;
using Orrery.Scenes;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.Tests.Planet;

public class LevelTests : IDisposable
{
    readonly HeadlessHost host;
    readonly CaptureLogSink log;
    /// <summary>
    /// The screen is 1080 by 1920 pixels, so the presses at x 540 below land on its vertical middle
    /// line.
    /// </summary>
    readonly ScriptedInput input = new(1080, 1920);

    /// <summary>
    /// Null until the "1 untaught" scene is built; the callback registered in the constructor fills
    /// it.
    /// </summary>
    Level? untaught;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one, parse cases
    /// included. The shipped level 1 is parsed here, which means a map that fails to parse fails
    /// the whole class and not just the tests that load it.
    /// </summary>
    public LevelTests()
    {
        var scenes = new SceneRegistry();
        LevelScenes.Register(scenes);
        // Level 1 without its tutorial, which hides all but the first tile: every tile is there to walk to.
        var map = LevelMap.Parse(LevelMap.ReadBuiltIn(1)!.Replace("tutorial: 1", "tutorial: 0"), "1");
        // The callback keeps the level it builds in the field, since LoadUntaught has no other
        // handle on it. The parsed map is captured, not read again on loading.
        scenes.Add("1 untaught", _ => untaught = LevelBuilder.BuildGame(map));
        host = HeadlessHost.ForTests(out log, options: new GameHostOptions { Scenes = scenes });
        // Puts the scripted finger in as the input module's source, so PressAt, DragTo and Release
        // are what the character reacts to.
        host.GetModule<InputModule>().Source = input;
    }

    public void Dispose() => host.Dispose();

    /// <summary>The shipped level 1, tutorial and all.</summary>
    Level Load()
    {
        host.Scenes.LoadScene("1");
        // The level is read only after three frames. If none was built by then, the throw below
        // ends the test here with a plain reason, not later on a null.
        host.RunFrames(3);
        return LevelScenes.Of(host) ?? throw new InvalidOperationException("level 1 was not built");
    }

    /// <summary>Level 1 with every tile shown from the start.</summary>
    Level LoadUntaught()
    {
        host.Scenes.LoadScene("1 untaught");
        host.RunFrames(3);
        // The field is set by the scene's callback, so this throws if loading never reached the
        // builder.
        return untaught ?? throw new InvalidOperationException("level 1 was not built");
    }

    [Fact]
    public void Level_one_loads_with_its_tiles_converter_and_character_standing_on_a_tile()
    {
        var level = Load();
        Assert.Empty(log.MessagesAt(LogLevel.Error));
        Assert.Equal(0f, level.Tiles.Progress);
        // Plain and conditioned tiles are counted apart and checked against lower bounds only, so
        // the map may gain tiles without breaking this test.
        int plain = 0, conditioned = 0;
        foreach (var t in level.Tiles.Tiles)
        {
            if (t is TileConvertibleConditioned) conditioned++;
            else plain++;
            Assert.Equal(TileConvertibleBase.TileState.Unconverted, t.GetTileState);
        }
        Assert.True(plain >= 3);
        Assert.True(conditioned >= 1);
        Assert.NotNull(level.Converter);
        Assert.True(level.Player.tileSensor.IsOnTile());
        Assert.True(level.Player.tileSensor.HasIncomingTile());
        // The tutorial keeps the machine underground; every tile stands, or the planet would show holes.
        Assert.NotNull(host.Scenes.ActiveScene.FindFirstComponent<Morvek.Tutorial.TutorialController>(true));
        Assert.All(level.Tiles.Tiles, t => Assert.True(t.gameObject.ActiveInHierarchy));
        Assert.False(level.Converter!.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Level_one_without_its_tutorial_shows_every_tile_and_the_machine_from_the_start()
    {
        var level = LoadUntaught();
        Assert.Empty(log.MessagesAt(LogLevel.Error));
        Assert.Null(host.Scenes.ActiveScene.FindFirstComponent<Morvek.Tutorial.TutorialController>(true));
        foreach (var t in level.Tiles.Tiles) Assert.True(t.gameObject.ActiveInHierarchy, t.gameObject.Name);
        // The counterpart of the shipped level, where the same machine is inactive: its hiding
        // comes with the tutorial and not with the map.
        Assert.True(level.Converter!.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_drag_walks_the_character_to_a_rock_which_it_breaks_and_the_panel_counts_the_units()
    {
        var level = LoadUntaught();
        // Proves that the constructor's text replacement took effect. Replace returns the text
        // unchanged when "tutorial: 1" isn't in it, and the test would then run with the tutorial
        // on.
        Assert.False(level.Map.Tutorial);
        // On the grass above the rocks' tile, with nothing in between.
        var rocks = TileFor(level, ResourceKinds.Stone).transform.Position;
        // Tile centres lie two units apart and a tile reaches one unit from its centre. At 2.7
        // along z the character stands on the neighbouring tile, which spans 1 to 3, and has to
        // walk towards -z to reach the rocks.
        var start = rocks + new Vector3(0f, 0f, 2.7f);
        level.Player.motor.SetPositionAndRotation(start, Quaternion.Identity);
        input.PressAt(new Vector2(540, 900));
        // A drag of 200 pixels from y 900 down to 700 becomes a walk along -z, which the check on
        // the position after the release confirms.
        input.DragTo(new Vector2(540, 700));
        host.RunSeconds(1f);
        input.Release();
        Assert.True(level.Player.transform.Position.Z < start.Z - 1.5f);

        // The finger is up by now, so what is still to be broken and collected in these four
        // seconds needs no further input.
        host.RunSeconds(4f);
        // Storage holds a kind only once it has an entry, hence TryGetValue. The bound is a
        // minimum, as the number of units gathered depends on the timing of the hits.
        Assert.True(level.Storage.Resources.TryGetValue(ResourceKinds.Stone, out var stone) && stone >= 2f, $"stone {stone}");
        var panel = host.Scenes.ActiveScene.FindFirstComponent<PlayerStorageUI>(true)!;
        Assert.True(panel.resourcesPanel.gameObject.ActiveSelf);
        // Amounts are floats while the panel shows whole units; the cast drops the fraction, so
        // 2.9 would be expected as "2".
        Assert.Equal(((int)stone).ToString(), panel.Rows[0].amountText.Value);
    }

    [Fact]
    public void Walking_onto_a_ready_pad_with_its_wood_turns_the_tile_green_and_raises_the_progress()
    {
        var level = LoadUntaught();
        // Two tiles right of a tile of trees, on the grass: a walk to the left leads onto its pad.
        TileConvertibleBase? tile = null;
        // Looks for a plain tile that wants wood and has grass or the start two units to its
        // right, which is the next tile over. The loop doesn't stop at a match, so the last one
        // found is used.
        foreach (var t in level.Tiles.Tiles)
            if (t is TileConvertible && t.trigger.requiredResource == ResourceKinds.Wood && Walkable(level, t.transform.Position + new Vector3(2f, 0f, 0f))) tile = t;
        Assert.NotNull(tile);
        var pad = tile!.transform.Position;
        // 2.5 units to the right is on that neighbouring tile, so the character starts off the
        // pad's tile and must walk onto it.
        var start = pad + new Vector3(2.5f, 0f, 0f);
        level.Player.motor.SetPositionAndRotation(start, Quaternion.Identity);
        // Forces the state a tile has once its pad is ready, which spares the test the clearing of
        // the trees. It has to come before the walk, or the character would arrive at a pad that
        // isn't asking yet.
        tile.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, level.Map.RespawnTimes));
        // Five wood against a pad that takes three: the two left over, checked at the end, show
        // that the pad takes its price and not the whole pack.
        level.Storage.GainResource(ResourceKinds.Wood, 5f);
        // Collects each progress signal from before the walk on, so a tile that reported its
        // conversion twice would show up as a second entry.
        var progress = new List<float>();
        ((Orrery.Injection.SceneContext)host.Scenes.ActiveScene.Context!).Container.Resolve<Orrery.Signals.SignalBus>()
            .Subscribe<Terravale.Planet.PlanetSignals.ProgressUpdateSignal>(s => progress.Add(s.Progress));

        input.PressAt(new Vector2(540, 900));
        input.DragTo(new Vector2(340, 900));
        // Lifting the finger only once the character is within 0.4 units of the pad's centre makes
        // it stop there. The limit of 300 turns a character that never arrives into a failure
        // naming what was awaited.
        host.RunUntil(() => level.Player.transform.Position.X < pad.X + 0.4f, 300, "the character reaching the pad");
        input.Release();
        host.RunSeconds(2f);

        Assert.Equal(TileConvertibleBase.TileState.Converted, tile.GetTileState);
        Assert.Equal(2f, level.Storage.Resources[ResourceKinds.Wood], 3);
        // Progress is the share of converted tiles, so the first of N gives 1/N, for example 0.125
        // with eight tiles. Comparing the whole list also demands exactly one signal.
        Assert.Equal(new[] { 1f / level.Tiles.Tiles.Count }, progress);
    }

    /// <summary>
    /// Returns the first plain tile whose pad asks for the kind. Conditioned tiles are passed over,
    /// and a map without a match throws, so callers never get null.
    /// </summary>
    static TileConvertibleBase TileFor(Level level, Terravale.Resource.ResourceData kind)
    {
        foreach (var t in level.Tiles.Tiles)
            if (t is TileConvertible && t.trigger.requiredResource == kind) return t;
        throw new InvalidOperationException($"level 1 has no plain tile asking for {kind}");
    }

    /// <summary>A grass tile of the map stands at <paramref name="at"/>.</summary>
    static bool Walkable(Level level, Vector3 at)
    {
        // Finds the map cell by comparing positions, with 0.1 as tolerance against tiles two units
        // apart, so at most one cell can match. A point that matches no cell, such as one beyond
        // the map's border, ends in false.
        for (int r = 0; r < level.Map.Rows; r++)
        for (int c = 0; c < level.Map.Columns; c++)
            if (Vector3.Distance(LevelBuilder.TileCentre(level.Map, r, c), at) < 0.1f)
                return level.Map[r, c] is LevelMap.Grass or LevelMap.Start;
        return false;
    }

    [Theory]
    [InlineData("map:\nT@x", "Level t, line 2, column 3: 'x' is not a tile")]
    [InlineData("map:\n  T@x", "Level t, line 2, column 5: 'x' is not a tile")]
    [InlineData("map:\nTT", "Level t: the map needs exactly one start ('@'), it has 0.")]
    [InlineData("map:\ng@g", "Level t: the map needs at least one convertible tile ('T', 'R', 'C', 'K').")]
    [InlineData("map:\nT@\nTTT", "Level t, line 3: the row has 3 tiles where the first has 2")]
    [InlineData("map:\nT@M", "Level t, line 2, column 3: the converter's pad needs a tile below it")]
    [InlineData("map:\nT@B\nT@.", "Level t, line 2, column 3: the converter's pad needs a tile below it")]
    [InlineData("map:\nS@T", "Level t, line 2, column 1: the ship's boarding pad needs a tile below it")]
    [InlineData("T@", "Level t, line 1: expected \"name: value\" or \"map:\", found \"T@\"")]
    public void A_broken_map_fails_with_where_and_why(string text, string message)
    {
        // The expected text is compared as a prefix, so the parser may add further detail after
        // it.
        var e = Assert.Throws<FormatException>(() => LevelMap.Parse(text, "t"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// A wrong name is reported where the name starts, a wrong value where the value starts:
    /// "padAmount:" fills columns 1 to 10, so after one space "lots" is at column 12, and after
    /// four "2.5" is at 15. An empty value is reported just after the colon. Names are
    /// case-sensitive, comment lines count as lines, and NaN and Infinity get the same message as a
    /// number out of range.
    /// </summary>
    [Theory]
    [InlineData("padAmout: 9", "Level t, line 1, column 1: \"padAmout\" is not a setting (one of padAmount, conditionedPadAmount, converterAmount, respawnTimes, respawnAfter, tutorial)")]
    [InlineData("  PadAmount: 9", "Level t, line 1, column 3: \"PadAmount\" is not a setting")]
    [InlineData("padAmount: lots", "Level t, line 1, column 12: the setting \"padAmount\" needs a whole number of 1 or more, found \"lots\"")]
    [InlineData("padAmount:    2.5", "Level t, line 1, column 15: the setting \"padAmount\" needs a whole number of 1 or more, found \"2.5\"")]
    [InlineData("padAmount: 0", "Level t, line 1, column 12: the setting \"padAmount\" needs a whole number of 1 or more")]
    [InlineData("converterAmount: -3", "Level t, line 1, column 18: the setting \"converterAmount\" needs a whole number of 1 or more")]
    [InlineData("respawnTimes: 0", "Level t, line 1, column 15: the setting \"respawnTimes\" needs a whole number from 1 to 1000")]
    [InlineData("respawnAfter: Infinity", "Level t, line 1, column 15: the setting \"respawnAfter\" needs a number from 0 to 600")]
    [InlineData("respawnAfter: NaN", "Level t, line 1, column 15: the setting \"respawnAfter\" needs a number from 0 to 600")]
    [InlineData("tutorial: 2", "Level t, line 1, column 11: the setting \"tutorial\" needs a whole number from 0 to 1")]
    [InlineData("tutorial:", "Level t, line 1, column 10: the setting \"tutorial\" needs a whole number from 0 to 1, found \"\"")]
    [InlineData("# two\npadAmount: 4\npadAmount: 5", "Level t, line 3, column 1: \"padAmount\" is set already, on line 2")]
    public void A_bad_setting_fails_with_where_and_why(string settings, string message)
    {
        // A valid map follows the settings, so the setting is the only thing that can fail. The
        // settings come first to keep their line numbers as the cases state them.
        var e = Assert.Throws<FormatException>(() => LevelMap.Parse(settings + "\nmap:\nT@", "t"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Settings_left_out_take_their_defaults_and_given_ones_are_read()
    {
        var map = LevelMap.Parse("respawnAfter: 0.5\nmap:\nT@", "t");
        Assert.Equal(0.5f, map.RespawnAfter);
        // Walks the list of known settings, so a setting added there is checked against its
        // default without a change here. The one given in the text is left out.
        foreach (var setting in LevelSettings.Known)
            if (setting != LevelSettings.RespawnAfter) Assert.Equal(setting.Default, map.Setting(setting));
    }

    [Fact]
    public void The_shipped_level_reads_its_settings()
    {
        var map = LevelMap.Parse(LevelMap.ReadBuiltIn(1)!, "1");
        // One clearing shows a pad in the first level; the next asks for three.
        Assert.Equal(1, map.RespawnTimes);
        Assert.Equal(2f, map.RespawnAfter);
        // The indexer takes row, then column, both from 0: the start is in the fifth row, third
        // column of the shipped map. Moving it there means changing this line too.
        Assert.Equal('@', map[4, 2]);
        Assert.True(map.Tutorial);
        var second = LevelMap.Parse(LevelMap.ReadBuiltIn(2)!, "2");
        Assert.False(second.Tutorial);
        Assert.Equal(3, second.RespawnTimes);
    }
}

/*
 * Tests how a legend's JSON is read and how maps and levels use it. Small supplies a minimal valid
 * legend into which a test splices extra kinds or tiles. The first test carries a legend all the
 * way through map, scene and running host to the built nodes; the others stop at parsing and check
 * the text of the FormatException.
 */
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Platform;
using Orrery.Rendering;
using Orrery.Scenes;
using Terravale.Content.Levels;
using Terravale.Resource;
using Terravale.Tile;

namespace Terravale.Tests.Content;

public sealed class LegendTests
{
    /// <summary>A legend of one kind and the tiles a map needs, with <paramref name="tiles"/> added; quotes written as '.</summary>
    static string Small(string kinds = "", string tiles = "") => ("""
        {
          "kinds": {
            "wood": { "id": 1, "unit": "Wood", "sound": "wood", "price": 1, "perHit": 1, "perNode": 5, "variations": ["round tree", "pine"] }
        """ + kinds + """
          },
          "tiles": {
            "@": { "look": "green", "start": true },
            "T": { "look": "barren", "nodes": ["wood"], "pad": { "kind": "wood", "amount": "padAmount" } }
        """ + tiles + """
          }
        }
        """).Replace('\'', '"');

    /// <summary>
    /// The Replace after Small swaps the order of wood's variations in the finished JSON, so 'pine'
    /// moves from index 1 to index 0. It searches for double quotes because Small has already
    /// converted the single ones.
    /// </summary>
    [Fact]
    public void A_new_entry_builds_its_tile_and_a_kind_s_variations_pick_their_shapes_from_the_table()
    {
        // A grove of pines, and wood whose first variation is the pine: the shape follows the table's order.
        var legend = Legend.Parse(Small(tiles: """
            , 'P': { 'name': 'pines', 'look': 'barren', 'nodes': [{ 'kind': 'wood', 'variation': 'pine' }, 'wood'],
                     'pad': { 'kind': 'wood', 'amount': 'conditionedPadAmount' } }
            """).Replace("[\"round tree\", \"pine\"]", "[\"pine\", \"round tree\"]"), "t");
        // P comes first in the only map row, so it becomes the first tile in the level's list.
        var map = LevelMap.Parse("conditionedPadAmount: 6\nmap:\nP@T", "t", legend);
        var scenes = new SceneRegistry();
        // Filled in by the scene's build callback, so it stays null until the scene has been
        // loaded.
        Level? level = null;
        scenes.Add("t", _ => level = LevelBuilder.BuildGame(map));
        // The scene registry goes in with the host's options, so the scene has to be registered
        // under its name before LoadScene asks for it.
        using var host = HeadlessHost.ForTests(out var log, options: new GameHostOptions { Scenes = scenes });
        host.GetModule<InputModule>().Source = new ScriptedInput();
        host.Scenes.LoadScene("t");
        host.RunFrames(3);

        var grove = level!.Tiles.Tiles[0];
        Assert.IsType<TileConvertible>(grove);
        Assert.Same(legend.Kind("wood"), grove.trigger.requiredResource);
        // The pad names a setting instead of a number: 'conditionedPadAmount' is looked up in the
        // map's header, which sets it to 6.
        Assert.Equal(6f, grove.trigger.requiredAmount);
        var nodes = grove.resourcesParent.GetComponentsInChildren<ResourceBase>(true);
        Assert.Equal(2, nodes.Count);
        // The first node asked for 'pine' by name, and the swapped table puts that at index 0.
        // With the table in its usual order the index would be 1.
        Assert.Equal(0, nodes[0].variation);
        Assert.StartsWith("Pine", nodes[0].GetComponentInChildren<MeshFilter>()!.Mesh!.Name);
        // The second node was written as the bare string 'wood', which gives a kind but no
        // variation, so only its kind is checked.
        Assert.Same(legend.Kind("wood"), nodes[1].resourceData);
        Assert.Equal(legend.Kinds, level.Storage.possibleResources);
        Assert.Empty(log.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// Each case gives text for the kinds, text for the tiles and a part of the expected message.
    /// Spliced entries start with a comma because they follow an existing entry. The first case is
    /// cut off after its eleventh character, hence column 11; the last one repeats the key 'T',
    /// which is refused as bad JSON.
    /// </summary>
    [Theory]
    [InlineData("{ 'kinds': ", "", "line 1, column 11: not JSON")]
    [InlineData(null, "", "unknown field \"kind\"")]
    [InlineData(", 'gold': { 'id': 2, 'unit': 'Gold', 'sound': 'wood', 'price': 1, 'perHit': 1, 'perNode': 5, 'variations': ['rock'] }", "", "\"Gold\" is not a unit (one of Wood, Stone, Plank, Brick)")]
    [InlineData(", 'palm': { 'id': 2, 'unit': 'Wood', 'sound': 'wood', 'price': 1, 'perHit': 1, 'perNode': 5, 'variations': ['palm'] }", "", "\"palm\" is not a shape (one of round tree, pine, rock, boulder, stack)")]
    [InlineData(", 'more': { 'id': 1, 'unit': 'Wood', 'sound': 'wood', 'price': 1, 'perHit': 1, 'perNode': 5, 'variations': ['pine'] }", "", "kind \"more\" has the id 1 of another kind")]
    [InlineData(", 'none': { 'id': 2, 'unit': 'Wood', 'sound': 'wood', 'price': 1, 'perHit': 0, 'perNode': 5, 'variations': ['pine'] }", "", "\"perHit\" needs a whole number of 1 or more, found 0")]
    [InlineData("", ", 'TT': { 'look': 'green' }", "\"TT\" is not a map character")]
    [InlineData("", ", 'g': { 'look': 'grassy' }", "'g': \"grassy\" is not a look (none, green, barren or conditioned)")]
    [InlineData("", ", 'g': { 'look': 'green', 'nodes': ['wood'] }", "'g': only a barren or conditioned tile has nodes")]
    [InlineData("", ", 'X': { 'look': 'barren', 'nodes': ['wood'] }", "'X': a barren tile needs a \"pad\"")]
    [InlineData("", ", 'X': { 'look': 'conditioned', 'nodes': ['wood', 'wood', 'wood', 'wood', 'wood'], 'pad': { 'kind': 'wood', 'amount': 'padAmount' } }", "'X': a tile holds 1 to 4 nodes, not 5")]
    [InlineData("", ", 'X': { 'look': 'barren', 'nodes': ['wod'], 'pad': { 'kind': 'wood', 'amount': 'padAmount' } }", "\"wod\" is not a kind (one of wood)")]
    [InlineData("", ", 'X': { 'look': 'barren', 'nodes': ['wood'], 'pad': { 'kind': 'wood', 'amount': 'padAmout' } }", "\"padAmout\" is not a level setting")]
    [InlineData("", ", 'X': { 'look': 'barren', 'nodes': [{ 'kind': 'wood', 'variation': 'palm' }], 'pad': { 'kind': 'wood', 'amount': 'padAmount' } }", "'X': \"palm\" is not a variation of this kind (one of round tree, pine)")]
    [InlineData("", ", 'X': { 'look': 'green', 'converter': { 'from': 'wood', 'to': 'wood', 'amount': 'converterAmount' } }", "'X': a converter needs two different kinds")]
    [InlineData("", ", 'X': { 'look': 'barren', 'ship': true, 'nodes': ['wood'], 'pad': { 'kind': 'wood', 'amount': 'padAmount' } }", "'X': only a green tile carries the start, the ship or a converter")]
    [InlineData("", ", 'T': { 'look': 'green' }", "not JSON")]
    public void A_bad_legend_fails_with_where_and_why(string? kinds, string tiles, string message)
    {
        // Three ways to spoil a legend: null misspells the "kinds" field, text starting with a
        // brace replaces the whole document, and anything else is spliced into the valid one. The
        // null check has to come first, since StartsWith needs a string.
        string text = kinds is null ? Small().Replace("\"kinds\"", "\"kind\"")
            : kinds.StartsWith('{') ? kinds.Replace('\'', '"') : Small(kinds, tiles);
        var e = Assert.Throws<FormatException>(() => Legend.Parse(text, "t"));
        // Every failure must name the legend and a line; the column is compared only where a case
        // spells it out.
        Assert.StartsWith("Legend t, line ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_map_character_the_legend_does_not_give_fails_with_the_legend_s_characters()
    {
        // The unchanged small legend knows just '@' and 'T', so 'R' is the only character at fault
        // in the map below.
        var legend = Legend.Parse(Small(), "t");
        var e = Assert.Throws<FormatException>(() => LevelMap.Parse("map:\nT@R", "t", legend));
        Assert.Equal("Level t, line 2, column 3: 'R' is not a tile (one of \"@T\").", e.Message);
    }
}

using Terravale.Content.Levels;

namespace Terravale.Tests.Content;

public sealed class LevelYieldTests
{
    // Shipped kinds: a tree holds 5 wood, a rock 4 stone; 'T' and 'R' carry two of them, 'C' a tree and a rock.
    [Theory]
    [InlineData("padAmount: 10\nrespawnTimes: 1\nmap:\nT@", null)]
    [InlineData("padAmount: 11\nrespawnTimes: 1\nmap:\nT@", "its pads ask for 11 wood, and its nodes and converters can only ever yield 10 (wood)")]
    [InlineData("padAmount: 8\nrespawnTimes: 1\nmap:\nR@", null)]
    [InlineData("padAmount: 9\nrespawnTimes: 1\nmap:\nR@", "its pads ask for 9 stone, and its nodes and converters can only ever yield 8 (stone)")]
    // Every clearing before the pad shows is cut.
    [InlineData("padAmount: 20\nrespawnTimes: 2\nmap:\nT@", null)]
    [InlineData("padAmount: 21\nrespawnTimes: 2\nmap:\nT@", "its pads ask for 21 wood, and its nodes and converters can only ever yield 20 (wood)")]
    // Planks come only from a machine.
    [InlineData("map:\nTC@", "its pads ask for 3 plank, and no node or converter on the map yields it")]
    // With no plain tile the conditioned tile shows its pad after one clearing: its tree is all the wood there is.
    [InlineData("conditionedPadAmount: 5\nmap:\nC@M\nggg", null)]
    [InlineData("conditionedPadAmount: 6\nmap:\nC@M\nggg", "its pads ask for 6 plank, and its nodes and converters can only ever yield 5 (wood)")]
    // While a plain tile is not green the conditioned tile grows back each time it is cleared.
    [InlineData("conditionedPadAmount: 60\nmap:\nTC@M\ngggg", null)]
    public void A_map_whose_pads_ask_more_than_can_ever_be_had_is_refused_naming_the_kind(string text, string? shortfall)
    {
        if (shortfall is null)
        {
            Assert.Null(LevelYield.Shortfall(LevelMap.Parse(text, "t")));
            return;
        }
        var e = Assert.Throws<FormatException>(() => LevelMap.Parse(text, "t"));
        Assert.Equal($"Level t: the level cannot be finished: {shortfall}.", e.Message);
    }

    // Wood and planks drawn from the same trees: each is met on its own, not both together.
    const string SharedLegend = """
        {
          "kinds": {
            "wood": { "id": 1, "unit": "Wood", "sound": "wood", "price": 1, "perHit": 1, "perNode": 5, "variations": ["round tree"] },
            "plank": { "id": 3, "unit": "Plank", "sound": "wood", "price": 3, "perHit": 1, "perNode": 5, "variations": ["stack"] }
          },
          "tiles": {
            "@": { "look": "green", "start": true },
            "g": { "look": "green" },
            "T": { "look": "barren", "nodes": ["wood"], "pad": { "kind": "wood", "amount": "padAmount" } },
            "P": { "look": "barren", "nodes": ["wood"], "pad": { "kind": "plank", "amount": "conditionedPadAmount" } },
            "M": { "look": "green", "converter": { "from": "wood", "to": "plank", "amount": "converterAmount" } }
          }
        }
        """;

    [Theory]
    [InlineData(6, 4, null)]
    [InlineData(6, 5, "its pads ask for 6 wood and 5 plank (11 in all), and its nodes and converters can only ever yield 10 (wood)")]
    public void Kinds_made_from_one_source_are_weighed_together(int wood, int planks, string? shortfall)
    {
        var legend = Legend.Parse(SharedLegend, "t");
        string text = $"respawnTimes: 1\npadAmount: {wood}\nconditionedPadAmount: {planks}\nmap:\nTP@M\ngggg";
        if (shortfall is null)
        {
            Assert.Null(LevelYield.Shortfall(LevelMap.Parse(text, "t", legend)));
            return;
        }
        var e = Assert.Throws<FormatException>(() => LevelMap.Parse(text, "t", legend));
        Assert.Equal($"Level t: the level cannot be finished: {shortfall}.", e.Message);
    }

    [Fact]
    public void Every_shipped_level_can_be_finished()
    {
        for (int n = 1; n <= LevelMap.BuiltInCount(); n++)
            Assert.Null(LevelYield.Shortfall(LevelMap.Parse(LevelMap.ReadBuiltIn(n)!, n.ToString())));
    }

    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(1, 3, 3)]
    [InlineData(1, 10, 10)]
    [InlineData(3, 10, 4)]
    [InlineData(2, 10, 5)]
    public void A_node_yields_a_unit_a_hit(int perHit, int perNode, int hits)
    {
        var kind = new Terravale.Resource.ResourceData { unitReductionPerHit = perHit, unitsPerResource = perNode };
        Assert.Equal(hits, LevelYield.HitsPerNode(kind));
    }
}

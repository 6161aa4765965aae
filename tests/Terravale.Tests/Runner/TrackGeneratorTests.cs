/*
 * Tests the two track creators and the block sections that curved tracks are made of. The creators
 * get prefabs or pieces with telling names, Generate fills List, and the tests read the names and
 * counts back from it. The section tests build a small mesh by hand and compare the lengths that
 * Init works out from it.
 */
using System.Numerics;
using Morvek.Runner;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Platform;

namespace Terravale.Tests.Runner;

public class TrackGeneratorTests : RunnerTest
{
    /// <summary>
    /// The builders are empty because the tests look only at the names and the number of pieces.
    /// </summary>
    static readonly Prefab Start = new("Start", _ => { });
    static readonly Prefab End = new("End", _ => { });
    static readonly Prefab Right = new("Right", _ => { });
    static readonly Prefab Left = new("Left", _ => { });
    static readonly Prefab Unit = new("Unit", _ => { });

    /// <summary>
    /// The turns value counts stretches more than corners: 3 gives two corners and 4 gives three,
    /// as the last stretch runs straight into the end piece. A single stretch is the exception and
    /// keeps its right corner before the end.
    /// </summary>
    [Theory]
    [InlineData(3, "Start Unit Unit Right Unit Unit Left Unit Unit End")]
    [InlineData(1, "Start Unit Unit Right End")]
    [InlineData(4, "Start Unit Unit Right Unit Unit Left Unit Unit Right Unit Unit End")]
    public void Turned_tracks_alternate_corners_after_a_right_first_and_end_on_a_plain_stretch(int turns, string expected)
    {
        var creator = new GameObject("Creator").AddComponent<RunnerTurnedPathCreator>();
        (creator.start, creator.end, creator.turnRight, creator.turnLeft, creator.unitBlock) = (Start, End, Right, Left, Unit);
        creator.turns = turns;
        // Equal limits take the chance out of the stretch length, so the whole sequence can be
        // compared.
        creator.preTurnUnitsMin = creator.preTurnUnitsMax = 2;

        creator.Generate();

        Assert.Equal(expected, string.Join(' ', creator.List.Select(p => p.Name)));
    }

    [Fact]
    public void Turned_stretches_take_unit_counts_from_the_whole_range_both_ends_included()
    {
        var creator = new GameObject("Creator").AddComponent<RunnerTurnedPathCreator>();
        (creator.start, creator.end, creator.turnRight, creator.turnLeft, creator.unitBlock) = (Start, End, Right, Left, Unit);
        creator.turns = 1;
        creator.preTurnUnitsMin = 1;
        creator.preTurnUnitsMax = 3;
        var seen = new HashSet<int>();
        // If the three counts are equally likely, the chance that 60 runs miss one of them is
        // below one in a billion.
        for (int i = 0; i < 60; i++)
        {
            creator.Generate();
            // With one turn the list holds a start, a corner and an end besides the units, hence
            // the 3. This also relies on Generate replacing the list: if it appended, the counts
            // would grow beyond 3.
            seen.Add(creator.List.Count - 3);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen.Order());
    }

    [Fact]
    public void Curved_tracks_pick_a_start_the_middle_count_and_an_end_from_their_lists()
    {
        BlockSection Piece(string name) => new GameObject(name).AddComponent<BlockSection>();
        var creator = new GameObject("Creator").AddComponent<RunnerCurvedPathCreator>();
        creator.start.AddRange(new[] { Piece("S1"), Piece("S2") });
        creator.blocks.AddRange(new[] { Piece("M1"), Piece("M2"), Piece("M3") });
        creator.end.Add(Piece("E1"));

        creator.Generate();

        // One start, three middle pieces and one end make 5. Which start and middles are picked is
        // left to chance, so only the first letter of their names is checked.
        Assert.Equal(5, creator.List.Count);
        Assert.StartsWith("S", creator.List[0].Name);
        Assert.All(creator.List.Skip(1).Take(3), go => Assert.StartsWith("M", go.Name));
        Assert.Equal("E1", creator.List[4].Name);
    }

    [Fact]
    public void A_generator_with_nothing_to_choose_from_says_so_and_generates_nothing()
    {
        var creator = new GameObject("Creator").AddComponent<RunnerCurvedPathCreator>();
        creator.Generate();
        Assert.Empty(creator.List);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("nothing was generated"));
    }

    /// <summary>
    /// The vertices span 4 in X and 10 in Z. The scale of 2 and 3 sits on the child that holds the
    /// mesh, not on the section, and gives 4 × 2 = 8 and 10 × 3 = 30.
    /// </summary>
    [Fact]
    public void A_block_section_measures_itself_from_its_first_mesh_and_that_mesh_object_scale()
    {
        var section = new GameObject("Piece").AddComponent<BlockSection>();
        var model = new GameObject("Model");
        model.transform.SetParent(section.transform, false);
        model.transform.LocalScale = new Vector3(2, 1, 3);
        var mesh = new Mesh("Piece") { Vertices = new[] { new Vector3(-2, 0, -5), new Vector3(2, 1, 5) } };
        mesh.MarkChanged();
        model.AddComponent<MeshFilter>().Mesh = mesh;

        section.Init();

        Assert.Equal(8f, section.lengthX);
        Assert.Equal(30f, section.lengthZ);
    }

    [Fact]
    public void A_block_section_not_yet_switched_on_measures_the_same_as_one_that_is()
    {
        // As a piece is laid while its scene is being built, or kept as a hidden template.
        var holder = new GameObject("Hidden");
        // The section hangs under this inactive holder, so a mesh search limited to active objects
        // would find nothing to measure.
        holder.SetActive(false);
        var section = new GameObject("Piece").AddComponent<BlockSection>();
        section.transform.SetParent(holder.transform, false);
        var mesh = new Mesh("Piece") { Vertices = new[] { new Vector3(-3, 0, 0), new Vector3(3, 1, 10) } };
        mesh.MarkChanged();
        section.gameObject.AddComponent<MeshFilter>().Mesh = mesh;

        section.Init();

        Assert.Equal((6f, 10f), (section.lengthX, section.lengthZ));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
    }
}

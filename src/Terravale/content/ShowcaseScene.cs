/*
 * Builds a complete demo scene from a character map and hand-set values. Build first lays the
 * tiles, trees and rocks while noting where the ship, converter, pad and character belong, and
 * only then creates those four at the noted points. The bend and the camera rig are tied to the
 * character's transform, so both follow the walk. BuildUi comes last because its labels need the
 * bend, the character and the pad's position. Motion afterwards comes from the components left on
 * the objects, such as ShowcaseWalker and ShowcaseLabel.
 */
using System.Numerics;
using Orrery.Audio;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Mathematics;
using Orrery.Particles;
using Orrery.Rendering;
using Orrery.Scenes;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Content;

/// <summary>
/// The scene the window opens to until the levels exist: a bent planet of tiles with trees and
/// rocks, the character walking, the ship, the converter and a pad, a rising label and a panel.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    // One character a tile. '.' grass, 'g' grass with flowers, 'b' barren, 'c' conditioned,
    // 'T' tree, 'p' pine, 'R' rock (on barren), 'S' ship, 'M' converter, 'O' pad (on barren).
    static readonly string[] map =
    {
        "bbRbbbcbbRbbb",
        "bRbbcc.cbbbRb",
        "bbcc.T.p.cbbb",
        "bc..g...S.cRb",
        "bcpT...O..cbb",
        "bR..g.T..gcbb",
        "bbc...@...Mcb",
        "bRbc.T..g.cRb",
        "bbRbcc.c.cbbb",
        "bbbRbbcbbbRbb",
        "bRbbbRbbbRbbb",
        "bbbRbbbbbRbbb",
        "bbbbbbbbbbbbb",
    };

    public static void Build(Scene scene)
    {
        int rows = map.Length, cols = map[0].Length;
        // Centres the grid on the origin, with the first row farthest along +z. In this 13 by 13
        // map '@' at row 6, column 6 lands on (0, 0, 0), and 'S' at row 3, column 8 on (4, 0, 6).
        Vector3 TileCenter(int row, int col) => new((col - (cols - 1) * 0.5f) * TileMeshes.Size, 0, ((rows - 1) * 0.5f - row) * TileMeshes.Size);

        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(52f, -35f, 0f);
        sun.AddComponent<Light>().Color = Color.FromHex("#FFF4E0");

        var ground = new GameObject("Ground");
        // The fixed seed gives the same scene on each run. The draws come from one sequence and
        // their number depends on the tile, so editing one map character can change the tiles,
        // trees and rocks after it.
        var rng = new Random(7);
        // A marker absent from the map leaves its position at the origin; if one appears twice,
        // the later tile in row order wins.
        Vector3 start = Vector3.Zero, shipAt = Vector3.Zero, machineAt = Vector3.Zero, padAt = Vector3.Zero;
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            char ch = map[r][c];
            var at = TileCenter(r, c);
            // Characters not named here, including '@', 'S', 'M', 'T' and 'p', stand on green
            // ground.
            var look = ch switch { 'b' or 'R' or 'O' => TileLook.Barren, 'c' => TileLook.Conditioned, _ => TileLook.Green };
            // The order of tests matters, since 'g' is green too: it gets 1 to 3 and so has
            // flowers for certain. Barren gets 0 to 2, other green tiles 0 or 2, and conditioned
            // 0.
            int deco = ch == 'g' ? 1 + rng.Next(3) : look == TileLook.Barren ? rng.Next(3) : look == TileLook.Green ? rng.Next(2) * 2 : 0;
            var tile = ModelParts.Part(ground.transform, $"Tile {r},{c}", TileMeshes.Get(look, deco), at);
            // Quarter turns vary the look while the square tile still fills its cell.
            tile.transform.LocalRotation = MathX.Euler(0, 90 * rng.Next(4), 0);
            float turn = rng.Next(360);
            switch (ch)
            {
                case 'T':
                case 'p':
                    int stage = 1 + rng.Next(3);
                    var tree = ModelParts.Part(ground.transform, "Tree", NatureMeshes.Tree(stage, ch == 'p' ? 1 : 0), at + new Vector3(0.1f, 0, 0.1f));
                    tree.transform.LocalRotation = MathX.Euler(0, turn, 0);
                    // Grows with the tree: stages 1, 2 and 3 give radii 0.75, 1 and 1.25.
                    Shadow(ground.transform, at + new Vector3(0.1f, 0, 0.1f), 0.5f + 0.25f * stage);
                    break;
                case 'R':
                    int size = 1 + rng.Next(3);
                    var rock = ModelParts.Part(ground.transform, "Rock", NatureMeshes.Rock(size, rng.Next(3)), at);
                    rock.transform.LocalRotation = MathX.Euler(0, turn, 0);
                    Shadow(ground.transform, at, 0.5f + 0.3f * size);
                    break;
                case '@': start = at; break;
                case 'S': shipAt = at; break;
                case 'M': machineAt = at; break;
                case 'O': padAt = at; break;
            }
        }

        var ship = new GameObject("Ship");
        ship.transform.Position = shipAt;
        var shipModel = ShipModel.Build(ship);
        Shadow(ground.transform, shipAt, 1.6f);
        // Replaces the empty battery that Build sets: 0.6 lights 3 of the 5 bars, and the 0.35
        // below turns the door by 35 of its 100 degrees.
        shipModel.SetBattery(0.6f);
        shipModel.SetDoor(0.35f);

        var converter = new GameObject("Converter");
        converter.transform.SetPositionAndRotation(machineAt, MathX.Euler(0, -20, 0));
        MachineModels.BuildConverter(converter);
        Shadow(ground.transform, machineAt, 1.3f);
        var hum = converter.AddComponent<AudioSource>();
        hum.Clip = SoundLibrary.MachineHum;
        hum.Loop = true;
        hum.Volume = 0.5f;
        hum.SpatialBlend = 1f;
        hum.PlayOnAwake = true;

        // Raised 0.01 because tile tops lie at y = 0, and two surfaces at the same height would
        // flicker.
        var pad = ModelParts.Part(ground.transform, "Pad", MachineModels.Pad, padAt + new Vector3(0, 0.01f, 0));
        ModelParts.Part(pad.transform, "Arrow", MachineModels.PadArrow, new Vector3(0, 1.2f, 0));
        var sparkles = new GameObject("Pad Sparkles").AddComponent<ParticleSystem>();
        sparkles.transform.Position = padAt + new Vector3(0, 0.1f, 0);
        sparkles.StartColor = Palette.PadRing;
        sparkles.StartColorMax = Color.White;
        sparkles.StartSpeed = new Vector2(0.6f, 1.4f);
        sparkles.StartSize = new Vector2(0.25f, 0.45f);
        sparkles.StartLifetime = new Vector2(0.8f, 1.4f);
        sparkles.ShapeRadius = 0.7f;
        sparkles.ConeAngle = 10f;
        sparkles.EmissionRate = 14f;

        var character = new GameObject("Character");
        character.transform.Position = start;
        var model = CharacterModel.Build(character);
        // Parented to the character, not the ground, so that it travels along. The character must
        // already be at its start, as the shadow is placed in world coordinates.
        Shadow(character.transform, character.transform.Position, 0.45f);
        ModelParts.Part(model.ToolHolder, "Tool", ToolMeshes.Tool, Vector3.Zero).transform.LocalRotation = MathX.Euler(90, 0, 0);
        var walker = character.AddComponent<ShowcaseWalker>();
        walker.Model = model;
        // The loop's centre lies 1 unit from the start tile while the radius is 1.6, so the
        // walker's first Update moves the character off the start and onto the circle.
        walker.Center = start + new Vector3(0.6f, 0, 0.8f);

        var bend = new GameObject("World Bend").AddComponent<WorldBendController>();
        bend.Radius = 14f;
        bend.Pivot = character.transform;

        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        cameraGo.AddComponent<AudioListener>();
        var rig = cameraGo.AddComponent<CameraRig>();
        rig.Follow = character.transform;
        rig.NearOffset = new Vector3(0, 11.5f, -8.5f);
        rig.FarOffset = new Vector3(0, 30f, -24f);
        rig.LookOffset = new Vector3(0, 0f, 2.2f);
        // Lets the walker switch the rig's FarView when Space is pressed.
        walker.Rig = rig;

        BuildUi(bend, character.transform, padAt);
    }

    /// <summary>A soft shadow on the ground under something.</summary>
    static void Shadow(Transform parent, Vector3 at, float radius)
    {
        var go = ModelParts.Part(parent, "Shadow", ShadowMeshes.Disc, Vector3.Zero, ContentMaterials.Shadow);
        // Sets the world position after parenting, so callers pass a world point whatever the
        // parent. The 0.02 keeps the disc above the tile tops at 0 and the pad's base at 0.01.
        go.transform.Position = at + new Vector3(0, 0.02f, 0);
        go.transform.LocalScale = new Vector3(radius, 1f, radius);
    }

    static void BuildUi(WorldBendController bend, Transform character, Vector3 padAt)
    {
        ContentFonts.Install();
        var white = Color.White;
        var canvas = UiBuilder.OverlayCanvas("HUD");
        var root = canvas.transform;

        // Storage panel: one slot per kind, icon and amount, laid out in a row.
        var panel = UiBuilder.Image(root, "Storage Panel", UiSprites.Panel, white.WithAlpha(0.92f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 150), ImageType.Sliced);
        var row = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Leaves 900 - 80 = 820 across, which four slots of 190 and three gaps of 20 fill exactly,
        // and 150 - 40 = 110 in height, the height of a slot.
        row.Padding = new Vector4(40, 40, 20, 20);
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpand = true;
        // Matched to the kinds by index, in the order of the enum's values. A UnitKind with more
        // than four values would run past the end and throw.
        int[] amounts = { 12, 7, 3, 0 };
        var kinds = Enum.GetValues<UnitKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var slot = UiBuilder.Element(panel.transform, kinds[i] + " Slot", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(190, 110));
            UiBuilder.Image(slot.transform, "Icon", UiSprites.Icon(kinds[i]), white, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(96, 96)).PreserveAspect = true;
            UiBuilder.Text(slot.transform, "Amount", amounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 64, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(90, 100), TextAnchor.MiddleLeft);
        }

        // Planet progress: a level badge and a bar filled to the share of green tiles.
        var bar = UiBuilder.Image(root, "Progress", UiSprites.Panel, Palette.Ink.WithAlpha(0.55f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(60, -250), new Vector2(640, 64), ImageType.Sliced);
        // The zero size is only a placeholder, as Stretch on the next line fits the fill to the
        // bar.
        var fill = UiBuilder.Image(bar.transform, "Fill", UiSprites.Panel, Palette.Battery, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, ImageType.Filled);
        fill.RectTransform.Stretch(8);
        // Set by hand, as is the "60%" text below; change the two together.
        fill.FillAmount = 0.6f;
        UiBuilder.Text(bar.transform, "Percent", "60%", 44, white, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 64)).OutlineWidth = 0f;
        // Centred on the bar's height (-250 - 32 = -282). The bar's left end is at 60 - 320 = -260
        // and the badge reaches -310 + 65 = -245, so it overlaps the bar by 15.
        var badge = UiBuilder.Image(root, "Level Badge", UiSprites.Circle, Palette.Shirt, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-310, -282), new Vector2(130, 130));
        UiBuilder.Text(badge.transform, "Level", "1", 72, white, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));

        // A hint along the bottom, over the world.
        var hint = UiBuilder.Text(root, "Hint", "Drag anywhere to walk", 58, white, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1000, 90));
        hint.OutlineColor = Palette.Ink.WithAlpha(0.8f);
        hint.OutlineWidth = 4f;

        // A rising "+1" over a harvest, pinned to the bent world.
        var label = UiBuilder.WorldCanvas("Hit Label", new Vector2(220, 100), 0.009f);
        // ShowcaseLabel fades icon and text together through this group's alpha.
        var group = label.gameObject.AddComponent<CanvasGroup>();
        UiBuilder.Image(label.transform, "Icon", UiSprites.Icon(UnitKind.Wood), white, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 90));
        var plus = UiBuilder.Text(label.transform, "Amount", "+1", 80, white, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 100), TextAnchor.MiddleLeft);
        plus.OutlineColor = Palette.Ink;
        plus.OutlineWidth = 5f;
        var rise = label.gameObject.AddComponent<ShowcaseLabel>();
        rise.Bend = bend;
        rise.Follow = character;
        // Follow is set, so this is an offset from the character, not a world point.
        rise.Origin = new Vector3(0.9f, 1.9f, 0);
        // Each rise lasts 1.6 seconds: the label stays opaque for the first 60 percent, 0.96
        // seconds, and fades over the remaining 0.64.
        rise.RisePeriod = 1.6f;
        rise.Group = group;
        rise.Sound = label.gameObject.AddComponent<AudioSource>();
        rise.Sound.Clip = SoundLibrary.HitWood;
        var chips = new GameObject("Wood Chips").AddComponent<ParticleSystem>();
        // With no autoplay and a rate of zero, chips come only from the 12 that ShowcaseLabel
        // emits as each rise begins.
        chips.PlayOnAwake = false;
        chips.EmissionRate = 0f;
        chips.Shape = EmitterShape.Sphere;
        chips.StartColor = Palette.Plank;
        chips.StartColorMax = Palette.LeafLight;
        chips.StartSpeed = new Vector2(2f, 3.5f);
        chips.StartSize = new Vector2(0.25f, 0.4f);
        chips.StartLifetime = new Vector2(0.4f, 0.7f);
        chips.GravityModifier = 0.8f;
        chips.EndSizeFactor = 0.6f;
        rise.Burst = chips;

        // The pad's number: how many units it still wants.
        var padLabel = UiBuilder.WorldCanvas("Pad Label", new Vector2(200, 110), 0.008f);
        UiBuilder.Image(padLabel.transform, "Back", UiSprites.Panel, white, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 110), ImageType.Sliced);
        UiBuilder.Image(padLabel.transform, "Icon", UiSprites.Icon(UnitKind.Plank), white, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(80, 80));
        UiBuilder.Text(padLabel.transform, "Amount", "8", 76, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(90, 100));
        var pin = padLabel.gameObject.AddComponent<ShowcaseLabel>();
        pin.Bend = bend;
        // With no Follow this is a world point, and with RisePeriod left at 0 the label neither
        // rises nor fades; it is only moved to the bent position each frame.
        pin.Origin = padAt + new Vector3(0, 1.9f, 0);
    }
}

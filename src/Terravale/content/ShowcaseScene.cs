using System.Numerics;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.Scenes;
using Orrery.SceneGraph;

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
        "bcpT......cbb",
        "bR..g.T..gcbb",
        "bbc...@...Mcb",
        "bRbc.T..g.cRb",
        "bbRbccOc.cbbb",
        "bbbRbbcbbbRbb",
        "bRbbbRbbbRbbb",
        "bbbRbbbbbRbbb",
        "bbbbbbbbbbbbb",
    };

    public static void Build(Scene scene)
    {
        int rows = map.Length, cols = map[0].Length;
        Vector3 TileCenter(int row, int col) => new((col - (cols - 1) * 0.5f) * TileMeshes.Size, 0, ((rows - 1) * 0.5f - row) * TileMeshes.Size);

        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(52f, -35f, 0f);
        sun.AddComponent<Light>().Color = Color.FromHex("#FFF4E0");

        var ground = new GameObject("Ground");
        var rng = new Random(7);
        Vector3 start = Vector3.Zero, shipAt = Vector3.Zero, machineAt = Vector3.Zero, padAt = Vector3.Zero;
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            char ch = map[r][c];
            var at = TileCenter(r, c);
            var look = ch switch { 'b' or 'R' or 'O' => TileLook.Barren, 'c' => TileLook.Conditioned, _ => TileLook.Green };
            int deco = ch == 'g' ? 1 + rng.Next(3) : look == TileLook.Barren ? rng.Next(3) : look == TileLook.Green ? rng.Next(2) * 2 : 0;
            var tile = ModelParts.Part(ground.transform, $"Tile {r},{c}", TileMeshes.Get(look, deco), at);
            tile.transform.LocalRotation = MathX.Euler(0, 90 * rng.Next(4), 0);
            float turn = rng.Next(360);
            switch (ch)
            {
                case 'T':
                case 'p':
                    var tree = ModelParts.Part(ground.transform, "Tree", NatureMeshes.Tree(1 + rng.Next(3), ch == 'p' ? 1 : 0), at + new Vector3(0.1f, 0, 0.1f));
                    tree.transform.LocalRotation = MathX.Euler(0, turn, 0);
                    break;
                case 'R':
                    var rock = ModelParts.Part(ground.transform, "Rock", NatureMeshes.Rock(1 + rng.Next(3), rng.Next(3)), at);
                    rock.transform.LocalRotation = MathX.Euler(0, turn, 0);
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
        shipModel.SetBattery(0.6f);
        shipModel.SetDoor(0.35f);

        var converter = new GameObject("Converter");
        converter.transform.SetPositionAndRotation(machineAt, MathX.Euler(0, -20, 0));
        MachineModels.BuildConverter(converter);

        var pad = ModelParts.Part(ground.transform, "Pad", MachineModels.Pad, padAt + new Vector3(0, 0.01f, 0));
        ModelParts.Part(pad.transform, "Arrow", MachineModels.PadArrow, new Vector3(0, 1.2f, 0));

        var character = new GameObject("Character");
        character.transform.Position = start;
        var model = CharacterModel.Build(character);
        ModelParts.Part(model.ToolHolder, "Tool", ToolMeshes.Tool, Vector3.Zero).transform.LocalRotation = MathX.Euler(90, 0, 0);
        var walker = character.AddComponent<ShowcaseWalker>();
        walker.Model = model;
        walker.Center = start + new Vector3(0.6f, 0, 0.8f);

        var bend = new GameObject("World Bend").AddComponent<WorldBendController>();
        bend.Radius = 14f;
        bend.Pivot = character.transform;

        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        var rig = cameraGo.AddComponent<CameraRig>();
        rig.Follow = character.transform;
        rig.NearOffset = new Vector3(0, 11.5f, -8.5f);
        rig.FarOffset = new Vector3(0, 30f, -24f);
        rig.LookOffset = new Vector3(0, 0f, 2.2f);
    }
}

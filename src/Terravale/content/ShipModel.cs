/*
 * Assembles the ship as a small tree of parts and keeps handles to those that move or change
 * colour. Build hangs the hull under the given root, then a hinge and a battery display under the
 * hull, so door and bars follow it. The three meshes are static and shared between ships; what
 * differs per ship is the hinge's rotation, written by SetDoor, and the bar colours, written by
 * SetBattery.
 */
using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Content;

/// <summary>The ship: a hull, a door on a hinge that turns open, and a battery display of bars that light up with progress.</summary>
public sealed record ShipModel(Transform Root, Transform Hull, Transform DoorHinge, MeshRenderer[] BatteryBars)
{
    public const int BarCount = 5;

    static Mesh? hull, door, bar;

    public static ShipModel Build(GameObject root)
    {
        var t = root.transform;
        var hullGo = ModelParts.Part(t, "Hull", LazyInitializer.EnsureInitialized(ref hull, static () => HullMesh()), Vector3.Zero);
        // An empty pivot at the door's left edge. The door mesh spans x 0 to 0.84 from here, so
        // shut it covers -0.42 to 0.42 on the hull, and turning the hinge swings it about that
        // edge.
        var hinge = ModelParts.Part(hullGo.transform, "DoorHinge", null, new Vector3(-0.42f, 0.55f, -0.93f));
        ModelParts.Part(hinge.transform, "Door", LazyInitializer.EnsureInitialized(ref door, static () => DoorMesh()), Vector3.Zero);
        var display = ModelParts.Part(hullGo.transform, "Battery", null, new Vector3(0f, 2.35f, -1.0f));
        var bars = new MeshRenderer[BarCount];
        for (int i = 0; i < BarCount; i++)
        {
            // Centres the row on the display: with five bars, x runs -0.4, -0.2, 0, 0.2, 0.4.
            var go = ModelParts.Part(display.transform, $"Bar{i}", LazyInitializer.EnsureInitialized(ref bar, static () => BarMesh()), new Vector3((i - (BarCount - 1) * 0.5f) * 0.2f, 0, 0), ContentMaterials.Glow);
            bars[i] = go.GetComponent<MeshRenderer>()!;
        }
        var model = new ShipModel(t, hullGo.transform, hinge.transform, bars);
        model.SetBattery(0f);
        return model;
    }

    /// <summary>Lights the first round(progress × bars) bars.</summary>
    public void SetBattery(float progress)
    {
        // MathF.Round sends exact halves to the even number, so 0.5 gives 2.5 and lights 2 bars,
        // while 0.6 lights 3.
        int lit = (int)MathF.Round(Math.Clamp(progress, 0f, 1f) * BarCount);
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < BatteryBars.Length; i++)
        {
            block.SetColor(Material.ColorProperty, i < lit ? Palette.Battery : Palette.BatteryEmpty);
            BatteryBars[i].SetPropertyBlock(block);
        }
    }

    /// <summary>Turns the door open by <paramref name="amount"/> (0 shut, 1 open).</summary>
    public void SetDoor(float amount) => DoorHinge.LocalRotation = Orrery.Mathematics.MathX.Euler(0, -100f * Math.Clamp(amount, 0f, 1f), 0);

    static Mesh HullMesh()
    {
        var b = new MeshBuilder();
        // The sections stack by hand: each starts at the height and radius where the one below
        // ends (1.9 at 1.05, 2.6 at 0.85). Change one and the next must follow.
        b.Cylinder(new Vector3(0, 0.3f, 0), 0.95f, 1.05f, 1.6f, 10, Palette.Hull, Palette.Hull);
        b.Cylinder(new Vector3(0, 1.9f, 0), 1.05f, 0.85f, 0.7f, 10, Palette.Hull, Palette.Hull);
        b.Cylinder(new Vector3(0, 2.6f, 0), 0.85f, 0f, 1.3f, 10, Palette.HullAccent);
        b.Cylinder(new Vector3(0, 1.8f, 0), 1.07f, 1.07f, 0.14f, 10, Palette.HullAccent);
        b.Cylinder(new Vector3(0, 0f, 0), 0.7f, 0.9f, 0.32f, 10, Palette.MetalDark, Palette.MetalDark);
        // Porthole facing the camera (-z).
        b.Push(Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.35f, 1.45f, -0.93f));
        b.Cylinder(Vector3.Zero, 0.24f, 0.24f, 0.12f, 10, Palette.MetalDark, Palette.Window);
        b.Pop();
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f + 0.5f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var fin = dir * 1.05f;
            // Rotation comes first, then the move: it turns local +z to point along dir, so the
            // box's z offset pushes the fin outwards from the hull.
            b.Push(Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(fin + new Vector3(0, 0.1f, 0)));
            b.Box(new Vector3(0, 0.35f, 0.15f), new Vector3(0.12f, 0.9f, 0.5f), Palette.HullAccent);
            b.Pop();
        }
        b.Box(new Vector3(0, 2.35f, -0.99f), new Vector3(1.15f, 0.3f, 0.08f), Palette.Ink);
        return b.Build("Ship hull");
    }

    static Mesh DoorMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0.42f, 0.5f, -0.02f), new Vector3(0.84f, 1.0f, 0.08f), Palette.MetalDark, Palette.Metal);
        b.Box(new Vector3(0.72f, 0.5f, -0.08f), new Vector3(0.06f, 0.2f, 0.06f), Palette.Ink);
        return b.Build("Ship door");
    }

    static Mesh BarMesh() => new MeshBuilder().Box(Vector3.Zero, new Vector3(0.15f, 0.2f, 0.04f), Color.White).Build("Battery bar");
}

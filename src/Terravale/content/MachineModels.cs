using System.Numerics;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Content;

/// <summary>The converter machine (body, a drawer that slides out, a top cover that lifts) and the pads units are delivered to.</summary>
public static class MachineModels
{
    static Mesh? body, drawer, cover, pad, padRing;

    public sealed record Converter(Transform Root, Transform Body, Transform Drawer, Transform TopCover);

    public static Converter BuildConverter(GameObject root)
    {
        var t = root.transform;
        var bodyGo = ModelParts.Part(t, "Body", LazyInitializer.EnsureInitialized(ref body, static () => BodyMesh()), Vector3.Zero);
        // The drawer slides along its slot's +z, which faces out of the front, towards the pad: closed at 0,
        // it opens to a positive z, the way the machine's input animation moves it.
        var slot = new GameObject("Drawer Slot").transform;
        slot.SetParent(bodyGo.transform, false);
        slot.LocalPosition = new Vector3(0, 0.45f, -0.7f);
        slot.LocalRotation = MathX.Euler(0, 180, 0);
        var drawerGo = ModelParts.Part(slot, "Drawer", LazyInitializer.EnsureInitialized(ref drawer, static () => DrawerMesh()), Vector3.Zero);
        var coverGo = ModelParts.Part(bodyGo.transform, "TopCover", LazyInitializer.EnsureInitialized(ref cover, static () => CoverMesh()), new Vector3(0, 1.5f, 0));
        ToonOutlines.AddAll(root);
        return new Converter(t, bodyGo.transform, drawerGo.transform, coverGo.transform);
    }

    /// <summary>A round pad on the ground; its number is a label above it.</summary>
    public static Mesh Pad => LazyInitializer.EnsureInitialized(ref pad, static () => new MeshBuilder()
        .Cylinder(new Vector3(0, 0, 0), 0.85f, 0.8f, 0.08f, 16, Palette.PadRing, Palette.PadRing)
        .Cylinder(new Vector3(0, 0.07f, 0), 0.65f, 0.65f, 0.03f, 16, Palette.Pad, Palette.Pad)
        .Build("Pad"));

    /// <summary>An arrow ring that floats over an active pad.</summary>
    public static Mesh PadArrow => LazyInitializer.EnsureInitialized(ref padRing, static () => new MeshBuilder()
        .Push(Matrix4x4.CreateRotationX(MathF.PI))
        .Cylinder(Vector3.Zero, 0.25f, 0f, 0.35f, 4, Palette.PadRing)
        .Pop()
        .Build("Pad arrow"));

    static Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(1.5f, 0.2f, 1.3f), Palette.MetalDark);
        b.Box(new Vector3(0, 0.8f, 0), new Vector3(1.3f, 1.2f, 1.2f), Palette.MachineDark, Palette.Machine);
        b.Box(new Vector3(0, 1.1f, -0.61f), new Vector3(0.9f, 0.3f, 0.04f), Palette.Ink);
        b.Box(new Vector3(-0.25f, 1.1f, -0.635f), new Vector3(0.16f, 0.16f, 0.02f), Palette.Battery);
        b.Box(new Vector3(0.05f, 1.1f, -0.635f), new Vector3(0.16f, 0.16f, 0.02f), Palette.Flower2);
        b.Cylinder(new Vector3(0.45f, 1.4f, 0.3f), 0.12f, 0.1f, 0.7f, 8, Palette.MetalDark, Palette.Ink); // chimney
        return b.Build("Converter body");
    }

    // Seen from its slot: +z is out of the machine.
    static Mesh DrawerMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, -0.2f), new Vector3(0.9f, 0.35f, 0.5f), Palette.Metal);
        b.Box(new Vector3(0, 0, 0.07f), new Vector3(0.3f, 0.08f, 0.06f), Palette.Ink);
        return b.Build("Converter drawer");
    }

    static Mesh CoverMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(1.36f, 0.12f, 1.26f), Palette.HullAccent);
        b.Cylinder(new Vector3(-0.3f, 0.12f, -0.2f), 0.2f, 0.16f, 0.2f, 8, Palette.Metal);
        return b.Build("Converter top cover");
    }
}

/*
 * Builds the character's tool once, on first use, and shares that mesh afterwards. The handle runs
 * along y from -0.1 to 0.52, with the head across its upper end.
 */
using System.Numerics;
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>The tool the character swings: an axe-pick, handle along -y from the grip.</summary>
public static class ToolMeshes
{
    static Mesh? tool;

    public static Mesh Tool => LazyInitializer.EnsureInitialized(ref tool, static () => Build());

    static Mesh Build()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, -0.1f, 0), 0.035f, 0.035f, 0.62f, 6, Palette.Bark, Palette.BarkDark);
        b.Box(new Vector3(0, 0.48f, 0.06f), new Vector3(0.07f, 0.12f, 0.3f), Palette.MetalDark, Palette.Metal);
        // Turns the cone's axis from +y to +z, then moves it to the head's front face, where it
        // forms the pick's point.
        b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.48f, 0.2f));
        b.Cylinder(Vector3.Zero, 0.07f, 0f, 0.18f, 4, Palette.Metal);
        b.Pop();
        b.Box(new Vector3(0, 0.46f, -0.12f), new Vector3(0.05f, 0.22f, 0.12f), Palette.Metal, Palette.Metal);
        return b.Build("Tool");
    }
}

using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Content;

/// <summary>
/// The character: body, head, arms and legs on their joints, and a holder in the right hand for the tool. The parts
/// hang from one "Model" object below the root, so that what works on the limbs alone (the ragdoll's set-up) has
/// them, and only them, below one object.
/// </summary>
public sealed record CharacterModel(Transform Root, Transform Body, Transform Head, Transform ArmLeft, Transform ArmRight, Transform LegLeft, Transform LegRight, Transform ToolHolder, Transform Model)
{
    /// <summary>The path of the parts' object below the root, for the animation's curves.</summary>
    public const string ModelPath = "Model";

    static Mesh? body, head, arm, leg;

    /// <summary>Builds the parts under <paramref name="root"/>, feet at its origin, facing +z.</summary>
    public static CharacterModel Build(GameObject root)
    {
        var modelGo = new GameObject(ModelPath);
        modelGo.transform.SetParent(root.transform, false);
        var t = modelGo.transform;
        var bodyGo = ModelParts.Part(t, "Body", LazyInitializer.EnsureInitialized(ref body, static () => BodyMesh()), new Vector3(0, 0.42f, 0));
        var headGo = ModelParts.Part(bodyGo.transform, "Head", LazyInitializer.EnsureInitialized(ref head, static () => HeadMesh()), new Vector3(0, 0.5f, 0));
        var armL = ModelParts.Part(bodyGo.transform, "ArmL", LazyInitializer.EnsureInitialized(ref arm, static () => ArmMesh()), new Vector3(-0.3f, 0.42f, 0));
        var armR = ModelParts.Part(bodyGo.transform, "ArmR", arm, new Vector3(0.3f, 0.42f, 0));
        var legL = ModelParts.Part(t, "LegL", LazyInitializer.EnsureInitialized(ref leg, static () => LegMesh()), new Vector3(-0.12f, 0.44f, 0));
        var legR = ModelParts.Part(t, "LegR", leg, new Vector3(0.12f, 0.44f, 0));
        var holder = ModelParts.Part(armR.transform, "ToolHolder", null, new Vector3(0, -0.36f, 0.04f));
        // The parts only: the root also holds the character's own pieces (its shadow), and tools come later.
        ToonOutlines.AddAll(bodyGo);
        ToonOutlines.AddAll(legL);
        ToonOutlines.AddAll(legR);
        return new CharacterModel(root.transform, bodyGo.transform, headGo.transform, armL.transform, armR.transform, legL.transform, legR.transform, holder.transform, t);
    }

    static Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 0, 0), 0.24f, 0.27f, 0.3f, 8, Palette.Overalls, Palette.Overalls);
        b.Cylinder(new Vector3(0, 0.28f, 0), 0.27f, 0.2f, 0.22f, 8, Palette.Shirt, Palette.Shirt);
        b.Box(new Vector3(0, 0.2f, 0.245f), new Vector3(0.22f, 0.16f, 0.04f), Palette.Overalls);
        b.Box(new Vector3(-0.14f, 0.3f, 0.2f), new Vector3(0.05f, 0.26f, 0.1f), Palette.Overalls);
        b.Box(new Vector3(0.14f, 0.3f, 0.2f), new Vector3(0.05f, 0.26f, 0.1f), Palette.Overalls);
        b.Box(new Vector3(0, 0.2f, -0.26f), new Vector3(0.3f, 0.3f, 0.14f), Palette.MachineDark, Palette.Machine); // backpack
        return b.Build("Character body");
    }

    static Mesh HeadMesh()
    {
        var b = new MeshBuilder();
        b.Blob(new Vector3(0, 0.2f, 0), new Vector3(0.25f, 0.24f, 0.24f), Palette.Skin, 0f, 1, true);
        b.Blob(new Vector3(0, 0.3f, -0.02f), new Vector3(0.275f, 0.2f, 0.27f), Palette.Helmet, 0f, 2, true);
        b.Box(new Vector3(0, 0.3f, 0.26f), new Vector3(0.18f, 0.05f, 0.06f), Palette.HullAccent);
        b.Box(new Vector3(-0.08f, 0.17f, 0.235f), new Vector3(0.05f, 0.08f, 0.03f), Palette.Eye);
        b.Box(new Vector3(0.08f, 0.17f, 0.235f), new Vector3(0.05f, 0.08f, 0.03f), Palette.Eye);
        b.Box(new Vector3(0, 0.09f, 0.235f), new Vector3(0.06f, 0.025f, 0.02f), Palette.HullAccent);
        return b.Build("Character head");
    }

    static Mesh ArmMesh()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, -0.3f, 0), 0.07f, 0.08f, 0.32f, 6, Palette.Shirt);
        b.Blob(new Vector3(0, -0.34f, 0), new Vector3(0.08f), Palette.Skin, 0f, 3);
        return b.Build("Character arm");
    }

    static Mesh LegMesh()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, -0.36f, 0), 0.085f, 0.095f, 0.36f, 6, Palette.Overalls);
        b.Box(new Vector3(0, -0.39f, 0.04f), new Vector3(0.16f, 0.1f, 0.24f), Palette.Boots);
        return b.Build("Character leg");
    }
}

/*
 * Checks the floating labels and the sign that turns to the camera. The constructor installs the
 * label pool from LabelTemplate, initializes the container and injects the spawner, after which
 * tests spawn labels and read both the label and the pool's counts as time runs. A label lives one
 * second and then returns to the pool, and the waits in the tests are built around that life.
 */
using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using UI.Floating;

namespace Terravale.Tests.Harvest;

public class LabelTests : HarvestTest
{
    /// <summary>
    /// Builds root, moving part, billboard, then text and icon side by side, and wires each to the
    /// label's fields. HarvestScene installs the same template, so a change here reaches its labels
    /// too.
    /// </summary>
    public static readonly Prefab LabelTemplate = new("Floating label", root =>
    {
        var label = root.AddComponent<FloatingImageText>();
        label.targetCanvas = root.AddComponent<CanvasGroup>();
        var moving = new GameObject("Moving part").transform;
        moving.SetParent(root.transform, false);
        var board = new GameObject("Billboard").transform;
        board.SetParent(moving, false);
        label.movingPart = moving;
        label.billboard = board;
        var text = new GameObject("Text");
        text.transform.SetParent(board, false);
        label.targetTextMesh = text.AddComponent<Text>();
        var icon = new GameObject("Icon");
        icon.transform.SetParent(board, false);
        label.targetImage = icon.AddComponent<Image>();
    });

    readonly DiContainer container;
    readonly FloatingImageTextSpawner spawner;
    readonly FloatingImageText.Pool pool;

    public LabelTests()
    {
        container = new DiContainer(Host);
        new FloatingImageTextInstaller { floatingImageTextTemplate = LabelTemplate }.Install(container);
        spawner = new GameObject("Labels").AddComponent<FloatingImageTextSpawner>();
        // Comes after the installer has added its bindings and before the spawner is injected and
        // the pool resolved from them.
        container.Initialize();
        container.InjectGameObject(spawner.gameObject);
        pool = container.Resolve<FloatingImageText.Pool>();
    }

    [Fact]
    public void A_label_stays_clear_for_half_its_life_fades_in_the_second_half_rises_two_units_and_goes_back()
    {
        var sprite = new Sprite("wood", new Texture("wood", 4, 4));
        spawner.Spawn(new Vector3(1f, 3f, 0f), "2", sprite);
        var label = FindLabel();
        Assert.Equal("2", label.targetTextMesh.Value);
        Assert.True(label.targetImage.gameObject.ActiveSelf);
        Assert.Same(sprite, label.targetImage.Sprite);

        // The checks fall at about 0.25, 0.75 and 1.02 s of a one-second life: fully opaque,
        // partly faded, then gone. Height goes from 3 to 5 over the same time.
        Run(0.25f);
        Assert.Equal(1f, label.targetCanvas.Alpha);
        Assert.InRange(label.transform.Position.Y, 3.1f, 4.9f);
        Run(0.5f);
        Assert.InRange(label.targetCanvas.Alpha, 0.05f, 0.95f);
        Run(0.27f);
        Assert.Equal(0f, label.targetCanvas.Alpha);
        Assert.Equal(5f, label.transform.Position.Y, 3);
        Assert.False(label.gameObject.ActiveSelf);
        Assert.Equal(0, pool.NumActive);
    }

    FloatingImageText FindLabel()
    {
        // The lookup below goes by the template's name and could not tell two labels apart, so
        // exactly one must be active.
        Assert.Equal(1, pool.NumActive);
        return GameObject.Find(LabelTemplate.Name)!.GetComponent<FloatingImageText>()!;
    }

    [Fact]
    public void A_label_without_a_sprite_shows_its_text_only()
    {
        // The first label shows an icon and is back in the pool after 1.1 s. The second can then
        // reuse it, and must hide the icon left on it.
        spawner.Spawn(Vector3.Zero, "1", new Sprite("x", new Texture("x", 1, 1)));
        Run(1.1f);
        spawner.Spawn(Vector3.Zero, "3", null);
        var label = FindLabel();
        Assert.Equal("3", label.targetTextMesh.Value);
        Assert.False(label.targetImage.gameObject.ActiveSelf);
    }

    [Fact]
    public void Quick_hits_make_only_as_many_labels_as_are_alive_at_once()
    {
        // One label every 0.2 s with a life of 1 s: never more than five alive together.
        for (int i = 0; i < 20; i++)
        {
            spawner.Spawn(Vector3.Zero, "1", null);
            Run(0.2f);
        }
        Run(1.1f);

        // A life of 1 s at one label per 0.2 s needs five; the sixth allows for a label that
        // returns just after the next spawn. Twenty spawns without reuse would give twenty.
        Assert.InRange(pool.NumTotal, 5, 6);
        Assert.Equal(0, pool.NumActive);
        Assert.Equal(pool.NumTotal, pool.NumInactive);
    }

    [Fact]
    public void Look_at_camera_turns_towards_where_the_camera_was_at_the_last_aim()
    {
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.transform.Position = new Vector3(0f, 0f, 10f);
        var sign = new GameObject("Sign").AddComponent<LookAtCamera>();
        Host.Step();
        Run(0.5f);
        Assert.True(Vector3.Dot(sign.transform.Forward, Vector3.UnitZ) > 0.999f);

        // Moved behind the sign just after an aim: the sign keeps its old aim until the next one.
        Run(0.52f);
        camera.transform.Position = new Vector3(0f, 0f, -10f);
        // Counted from the first step, the camera moves at about 1.02 s and the sign is read at
        // 1.42 s and 2.32 s. The first reading still has the old aim, the second the new one, so
        // an aim fell between them.
        Run(0.4f);
        Assert.True(Vector3.Dot(sign.transform.Forward, Vector3.UnitZ) > 0.999f);
        Run(0.9f);
        Assert.True(Vector3.Dot(sign.transform.Forward, -Vector3.UnitZ) > 0.99f);
    }
}

/*
 * Measures headless frames on two hosts that live through the whole run: one built by hand with a
 * HUD and labelled moving objects, the other loaded with the first level. Setup builds both and
 * runs them forward, so the measured code starts from scenes that have already stepped. The frame
 * benchmarks first make their own host current, then change at most one kind of thing and step
 * once. The two painter walks never step; they count the images and texts to draw in the canvases
 * that setup left behind, once through component look-ups and once through each canvas's node
 * list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orrery.Hosting;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.UI;
using Terravale.Content.Levels;

namespace Terravale.Bench;

/// <summary>
/// One headless frame of a UI-heavy screen: an overlay canvas of 12 panels, each a column of 10 rows
/// (a row of an icon, a label and a filled bar), and 60 world-space labels hung on moving objects, as
/// pads carry theirs. Still, with one row deep in a panel resized every frame, and with the labels'
/// holders moving (which moves no element inside a canvas); and a still frame of level 1 built the
/// game's way, whose HUD and pad labels are most of what its frame does while nobody plays.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
[ShortRunJob]
public class UiFrameBenchmarks
{
    /// <summary>
    /// These sizes give 12 * (1 + 10 * 4) = 492 images and texts on the HUD, and 60 * 3 = 180 on
    /// the labels. Changing one changes the work behind every benchmark on the hand-built host.
    /// </summary>
    const int Panels = 12;
    const int Rows = 10;
    const int WorldLabels = 60;

    HeadlessHost host = null!;
    HeadlessHost level = null!;
    string dataPath = "";
    string levelDataPath = "";
    RectTransform deepIcon = null!;
    readonly List<Transform> holders = new();
    /// <summary>
    /// Counts calls for the benchmarks that alternate between two states; only its lowest bit is
    /// read, so wrapping past the largest int keeps the alternation.
    /// </summary>
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        dataPath = Path.Combine(Path.GetTempPath(), "terravale-bench", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new GameHostOptions { DataPath = dataPath, Seed = 1 });
        // The GameObject constructor takes no host, so the host has to be current before the first
        // object is built.
        host.MakeCurrent();

        var hud = new GameObject("HUD").AddComponent<Canvas>();
        for (int p = 0; p < Panels; p++)
        {
            // Spreads the panels over four columns and three rows by anchor: panel 5 gets x = 1/4
            // + 0.125 = 0.375 and y = 1/3 + 0.16, about 0.493.
            var panel = Element(hud.transform, "Panel", new Vector2(p % 4 / 4f + 0.125f, p / 4 / 3f + 0.16f), new Vector2(250, 600));
            panel.gameObject.AddComponent<Image>().Color = Color.White;
            var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
            column.Padding = new Vector4(10, 10, 10, 10);
            column.Spacing = 4;
            column.ChildControlCrossSize = true;
            for (int r = 0; r < Rows; r++)
            {
                var row = Element(panel.transform, "Row", new Vector2(0.5f), new Vector2(230, 52));
                var line = row.gameObject.AddComponent<HorizontalLayoutGroup>();
                line.Spacing = 6;
                line.ChildAlignment = TextAnchor.MiddleLeft;
                var icon = Element(row.transform, "Icon", new Vector2(0.5f), new Vector2(48, 48));
                icon.gameObject.AddComponent<Image>();
                var label = Element(row.transform, "Label", new Vector2(0.5f), new Vector2(80, 48));
                label.gameObject.AddComponent<Text>().Value = "Wood " + r;
                var bar = Element(row.transform, "Bar", new Vector2(0.5f), new Vector2(90, 20));
                bar.gameObject.AddComponent<Image>();
                var fill = Element(bar.transform, "Fill", new Vector2(0.5f), Vector2.Zero);
                fill.Stretch(2);
                var fillImage = fill.gameObject.AddComponent<Image>();
                fillImage.Type = ImageType.Filled;
                // The cast keeps the division from truncating to 0, so the bars run from empty in
                // row 0 to 0.9 full in row 9.
                fillImage.FillAmount = r / (float)Rows;
                // Keeps the icon of the last row in the last panel, which DeepChange resizes.
                if (p == Panels - 1 && r == Rows - 1) deepIcon = icon;
            }
        }

        for (int i = 0; i < WorldLabels; i++)
        {
            var holder = new GameObject("Pad").transform;
            // Lays the holders on a grid eight wide and 2 units apart: holder 13 stands at x = 10,
            // z = 2.
            holder.Position = new Vector3(i % 8 * 2f, 0, i / 8 * 2f);
            holders.Add(holder);
            var labelObject = new GameObject("Pad Label");
            labelObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 110);
            var canvas = labelObject.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.WorldScale = 0.008f;
            labelObject.transform.SetParent(holder, false);
            labelObject.transform.LocalPosition = new Vector3(0, 1.6f, 0);
            Element(labelObject.transform, "Back", new Vector2(0.5f), new Vector2(200, 110)).gameObject.AddComponent<Image>();
            Element(labelObject.transform, "Icon", new Vector2(0, 0.5f), new Vector2(80, 80)).gameObject.AddComponent<Image>();
            Element(labelObject.transform, "Amount", new Vector2(1, 0.5f), new Vector2(90, 100)).gameObject.AddComponent<Text>().Value = "30";
        }
        host.RunFrames(120);

        var scenes = new SceneRegistry();
        LevelScenes.Register(scenes);
        // A folder of its own, so the two hosts do not share saved data.
        levelDataPath = Path.Combine(Path.GetTempPath(), "terravale-bench", Guid.NewGuid().ToString("N"));
        level = new HeadlessHost(new GameHostOptions { ApplicationName = "TerravaleBench", DataPath = levelDataPath, Scenes = scenes, Seed = 1 });
        level.Scenes.LoadScene(LevelScenes.FirstLevel);
        level.RunFrames(600);
        // The painter walks do not choose a host themselves, so the hand-built one is made current
        // again after the level has run.
        host.MakeCurrent();
    }

    /// <summary>
    /// Passes the same anchor twice, which pins the element to one point of its parent and leaves
    /// its extent to the given size.
    /// </summary>
    static RectTransform Element(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Set(anchor, anchor, new Vector2(0.5f), Vector2.Zero, size);
    }

    [Benchmark(Baseline = true, Description = "UI frame: nothing changes")]
    public void Still()
    {
        host.MakeCurrent();
        host.Step();
    }

    [Benchmark(Description = "UI frame: one row deep in a panel resized")]
    public void DeepChange()
    {
        host.MakeCurrent();
        // Even calls set a width of 44 and odd calls 48. Since the icon is built 48 wide, the very
        // first call is already a change, and no call repeats the size before it.
        deepIcon.SizeDelta = (frame++ & 1) == 0 ? new Vector2(44, 48) : new Vector2(48, 48);
        host.Step();
    }

    [Benchmark(Description = "UI frame: the labels' holders moving")]
    public void HoldersMoving()
    {
        host.MakeCurrent();
        // Up on one call and down on the next, so the holders stay near their start however many
        // times this runs.
        float dy = (frame++ & 1) == 0 ? 0.01f : -0.01f;
        for (int i = 0; i < holders.Count; i++) holders[i].LocalPosition += new Vector3(0, dy, 0);
        host.Step();
    }

    /// <summary>
    /// The walk the painter makes over every canvas each frame, without the drawing itself (which needs a
    /// window): as it was, looking up each object's group and graphic, and over the canvases' kept lists.
    /// </summary>
    [Benchmark(Description = "painter's walk: look-ups per object")]
    public int PainterWalkLookingUp()
    {
        int drawn = 0;
        var canvases = host.GetModule<UIModule>().DrawOrder;
        for (int i = 0; i < canvases.Count; i++) drawn += WalkLookingUp(canvases[i].transform, 1f);
        return drawn;
    }

    /// <summary>
    /// Counts the drawable graphics in a subtree. An inactive object or a combined alpha of 0.002
    /// or less ends the branch with its children: nested groups of 0.05 and 0.03 give 0.0015 and
    /// count nothing. Alpha is passed by value, so a group fades its own descendants and not its
    /// siblings.
    /// </summary>
    static int WalkLookingUp(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.ActiveSelf) return 0;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled) alpha *= group.Alpha;
        if (alpha <= 0.002f) return 0;
        int drawn = 0;
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled && (g is Image || g is Text)) drawn++;
        for (int i = 0; i < t.ChildCount; i++) drawn += WalkLookingUp(t.GetChild(i), alpha);
        return drawn;
    }

    /// <summary>
    /// Holds the combined alpha of each visited node, by node index, and is reused between canvases
    /// and calls to avoid allocating each time.
    /// </summary>
    float[] alphas = new float[1024];

    /// <summary>
    /// Does the recursive walk's count in one flat loop. It relies on a parent standing before its
    /// children and on End being the index just past a node's subtree. A skipped node takes its
    /// descendants with it, so the parent's alpha read here was written during this same canvas,
    /// never left over from another.
    /// </summary>
    [Benchmark(Description = "painter's walk: the canvases' kept lists")]
    public int PainterWalkKept()
    {
        int drawn = 0;
        var canvases = host.GetModule<UIModule>().DrawOrder;
        for (int c = 0; c < canvases.Count; c++)
        {
            var nodes = canvases[c].Nodes;
            // The old contents can be dropped because each canvas writes its alphas afresh; 1,500
            // nodes would give room for 3,000.
            if (alphas.Length < nodes.Length) alphas = new float[nodes.Length * 2];
            for (int i = 0; i < nodes.Length;)
            {
                ref readonly var node = ref nodes[i];
                if (!node.GameObject.ActiveSelf) { i = node.End; continue; }
                // A negative parent index marks a node with no parent in the list, which starts
                // fully opaque.
                float alpha = node.Parent >= 0 ? alphas[node.Parent] : 1f;
                if (node.Group is { IsActiveAndEnabled: true } group) alpha *= group.Alpha;
                if (alpha <= 0.002f) { i = node.End; continue; }
                alphas[i] = alpha;
                if (node.Graphic is { IsActiveAndEnabled: true } g && (g is Image || g is Text)) drawn++;
                i++;
            }
        }
        return drawn;
    }

    [Benchmark(Description = "level 1 frame: nobody playing")]
    public void LevelStill()
    {
        level.MakeCurrent();
        level.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        level.Dispose();
        // Deleted only after both hosts are disposed. A folder that is missing or still in use
        // raises an IOException, which is ignored so that the other folder still gets its turn.
        foreach (var path in new[] { dataPath, levelDataPath })
        {
            try { Directory.Delete(path, recursive: true); }
            catch (IOException) { }
        }
    }
}

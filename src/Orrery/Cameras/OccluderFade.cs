using System.Numerics;
using Orrery.Bending;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Orrery.Cameras;

/// <summary>
/// Sits on a camera and fades, smoothly, the renderers that stand between its eye and a few points on a
/// target, so the target is never hidden; they come back once they no longer stand in the way. What stands
/// in the way is judged where the bent world shows it, since that is what the eye sees.
/// </summary>
public sealed class OccluderFade : Behaviour
{
    static readonly Vector3[] DefaultPoints = { new(0f, 0.25f, 0f), new(0f, 0.6f, 0f), new(0f, 0.95f, 0f), new(0f, 1.3f, 0f), new(0f, 1.6f, 0f) };

    // The renderers faded now or fading back, each with whether it hid the target this frame.
    readonly List<MeshRenderer> fading = new();
    readonly List<bool> hiding = new();
    // The renderers running at the last step, so one that just appeared in the way (a node's next stage
    // replacing the faded one) starts faded instead of popping in solid.
    readonly HashSet<MeshRenderer> known = new(ReferenceEqualityComparer.Instance);
    int knownVersion = -1;
    // The eye's lines this step: where the bend shows each point, and how far along each line counts.
    Vector3[] bentPoints = new Vector3[DefaultPoints.Length];
    float[] lineUntil = new float[DefaultPoints.Length];
    Vector3 targetFlat;
    RenderModule? module;
    Camera? eye;

    public Transform? Target { get; set; }

    /// <summary>Points in the target's own space that must stay in sight.</summary>
    public Vector3[] Points { get; set; } = DefaultPoints;

    /// <summary>Renderers on these layers never fade (the ground, say).</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>Renderers smaller than this across (world units) never fade: they cannot hide the target, and what flies past (a harvested unit) should be seen.</summary>
    public float MinimumSize { get; set; } = 0.6f;

    /// <summary>
    /// The target's own thickness: the points sit inside it, so the stretch of each line this near to them
    /// is the target itself, and what crosses it there (a bough of a tree it stands against on its far
    /// side) is behind its surface and hides nothing.
    /// </summary>
    public float Clearance { get; set; } = 0.35f;

    /// <summary>How opaque a renderer is while it hides the target.</summary>
    public float FadedAlpha { get; set; } = 0.3f;

    /// <summary>Seconds a full fade, out or back, takes.</summary>
    public float FadeTime { get; set; } = 0.25f;

    /// <summary>The renderers faded now or coming back.</summary>
    public IReadOnlyList<MeshRenderer> Fading => fading;

    protected override void OnEnable()
    {
        module = Host.GetModule<RenderModule>();
        eye = GetComponent<Camera>();
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < fading.Count; i++)
            if (fading[i].gameObject != null) fading[i].Alpha = 1f;
        fading.Clear();
        hiding.Clear();
        known.Clear();
        knownVersion = -1;
    }

    // After the rig has placed the camera, which it does in its own late update.
    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Judges what hides the target from where the camera stands now, and moves each fade one step.</summary>
    public void Step(float deltaTime)
    {
        if (module is null) return;
        // A target that shows nothing (gone aboard, say) has nothing to keep in sight.
        bool sighted = Target is not null && Target.gameObject != null && Target.gameObject.ActiveInHierarchy
            && Target.gameObject.GetComponentInChildren<MeshRenderer>() is not null;
        var from = eye is not null ? eye.transform.Position : transform.Position;
        for (int i = 0; i < hiding.Count; i++) hiding[i] = false;
        float low = Math.Clamp(FadedAlpha, 0f, 1f);
        var renderers = module.Renderers;
        bool appeared = knownVersion >= 0 && module.RendererSetVersion != knownVersion;
        int lines = sighted ? PrepareLines(from) : 0;
        if (sighted) targetFlat = Target!.Position;
        if (lines > 0)
        {
            var bend = module.Bend;
            float radius = bend?.EffectiveRadius ?? 0f;
            var pivot = bend?.PivotPosition ?? Vector3.Zero;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!Hides(r, from, lines, pivot, radius)) continue;
                int at = fading.IndexOf(r);
                if (at < 0)
                {
                    if (appeared && !known.Contains(r)) r.Alpha = low;
                    fading.Add(r);
                    hiding.Add(true);
                }
                else hiding[at] = true;
            }
        }
        if (module.RendererSetVersion != knownVersion)
        {
            known.Clear();
            for (int i = 0; i < renderers.Count; i++) known.Add(renderers[i]);
            knownVersion = module.RendererSetVersion;
        }

        float step = FadeTime <= 0f ? 1f : deltaTime / FadeTime;
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            var r = fading[i];
            if (r.gameObject == null || !r.IsActiveAndEnabled)
            {
                // A renderer that stopped starts afresh when it runs again.
                if (r.gameObject != null) r.Alpha = 1f;
                RemoveAt(i);
                continue;
            }
            r.Alpha = MathX.MoveTowards(r.Alpha, hiding[i] ? low : 1f, step * (1f - low));
            if (!hiding[i] && r.Alpha >= 1f) RemoveAt(i);
        }
    }

    /// <summary>Where the bend shows the target's points, and how far along each line from the eye counts; the number of lines.</summary>
    int PrepareLines(Vector3 from)
    {
        var points = Points;
        if (bentPoints.Length < points.Length)
        {
            bentPoints = new Vector3[points.Length];
            lineUntil = new float[points.Length];
        }
        var bend = module!.Bend;
        int lines = 0;
        for (int p = 0; p < points.Length; p++)
        {
            var point = Target!.TransformPoint(points[p]);
            var bent = bend is null ? point : bend.GetBentPosition(point);
            float length = Vector3.Distance(from, bent);
            float until = length > 1e-6f ? 1f - Clearance / length : 0f;
            if (until <= 0f) continue;
            bentPoints[lines] = bent;
            lineUntil[lines] = until;
            lines++;
        }
        return lines;
    }

    void RemoveAt(int i)
    {
        int last = fading.Count - 1;
        fading[i] = fading[last];
        hiding[i] = hiding[last];
        fading.RemoveAt(last);
        hiding.RemoveAt(last);
    }

    /// <summary>Whether <paramref name="r"/>, as the bend shows it, crosses a line from the eye to one of the target's points.</summary>
    bool Hides(MeshRenderer r, Vector3 from, int lines, Vector3 pivot, float radius)
    {
        var mesh = r.Mesh;
        if (mesh is null || mesh.TriangleCount == 0) return false;
        var go = r.gameObject;
        if ((IgnoreLayers & (1 << go.Layer)) != 0) return false;
        // Flat overlays and see-through things never hide anything worth fading.
        var material = r.Material;
        if (material is not null && (material.Transparent || !material.Bend)) return false;

        // Far to the side of the eye's lines on the ground, before any matrix is made. With the pivot at the
        // target, the bend keeps each thing's bearing from it and changes its distance by a few percent, so
        // a quarter more than the reach is safe.
        var t = r.transform;
        var origin = t.Position;
        var scale = t.LossyScale;
        float reachFlat = MathF.Max(mesh.BoundsMin.Length(), mesh.BoundsMax.Length()) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        if (FlatDistanceSquared(origin, from, targetFlat) > Square(1.25f * reachFlat + 0.25f)) return false;
        if (t.IsChildOf(Target!)) return false;

        var world = t.LocalToWorldMatrix;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var size = max - min;
        var scaled = new Vector3(size.X * new Vector3(world.M11, world.M12, world.M13).Length(),
            size.Y * new Vector3(world.M21, world.M22, world.M23).Length(), size.Z * new Vector3(world.M31, world.M32, world.M33).Length());
        if (MathF.Max(scaled.X, MathF.Max(scaled.Y, scaled.Z)) < MinimumSize) return false;

        // Most renderers are nowhere near the lines: their bent bounding sphere says so cheaply.
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var bentCentre = WorldBend.Position(centre, pivot, radius);
        float reach = scaled.Length() * 0.5f;
        bool near = false;
        for (int p = 0; p < lines && !near; p++) near = NearSegment(bentCentre, from, bentPoints[p], lineUntil[p], reach);
        if (!near) return false;

        // The bend carries the renderer's centre and turns it; across one renderer it is near enough a
        // rigid move, so the eye's lines are carried back by its inverse into the flat world, then into
        // the renderer's own space, where its mesh's bounds are tight and its triangles exact: a pine's cone
    // leaves room beside it that its bounds would not.
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        var untilt = Quaternion.Conjugate(WorldBend.Tilt(centre, pivot, radius));
        var a = Vector3.Transform(centre + Vector3.Transform(from - bentCentre, untilt), toLocal);
        for (int p = 0; p < lines; p++)
        {
            var b = Vector3.Transform(centre + Vector3.Transform(bentPoints[p] - bentCentre, untilt), toLocal);
            // A fraction along the line is the same in every space the line is carried into.
            if (SegmentCrossesUpright(a, b, lineUntil[p], min, max) && SegmentCrossesMesh(a, b, lineUntil[p], mesh)) return true;
        }
        return false;
    }

    

    static float Square(float x) => x * x;

    /// <summary>Squared distance, across the ground (x and z), from <paramref name="c"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    static float FlatDistanceSquared(Vector3 c, Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var ac = new Vector2(c.X - a.X, c.Z - a.Z);
        float lengthSquared = d.LengthSquared();
        float u = lengthSquared > 1e-12f ? Math.Clamp(Vector2.Dot(ac, d) / lengthSquared, 0f, 1f) : 0f;
        return (ac - d * u).LengthSquared();
    }

    static bool NearSegment(Vector3 c, Vector3 a, Vector3 b, float until, float reach)
    {
        var d = b - a;
        float lengthSquared = d.LengthSquared();
        float t = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(c - a, d) / lengthSquared, 0f, until) : 0f;
        return Vector3.DistanceSquared(a + d * t, c) <= reach * reach;
    }

    /// <summary>
    /// Whether the segment from <paramref name="a"/> towards <paramref name="b"/>, up to the fraction
    /// <paramref name="until"/> of the way, passes through the upright
    /// cylinder (elliptic across) that fills the box: trees and rocks are round, and a box's corners
    /// would fade one that only stands beside the line.
    /// </summary>
    static bool SegmentCrossesUpright(Vector3 a, Vector3 b, float until, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = until;
        var mid = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var d = b - a;
        if (!Slab(a.Y - mid.Y, d.Y, half.Y, ref enter, ref leave)) return false;
        if (half.X < 1e-6f || half.Z < 1e-6f) return false;
        // Across, in units of the half sizes: inside the unit circle.
        float ax = (a.X - mid.X) / half.X, az = (a.Z - mid.Z) / half.Z;
        float dx = d.X / half.X, dz = d.Z / half.Z;
        float qa = dx * dx + dz * dz;
        float qb = 2f * (ax * dx + az * dz);
        float qc = ax * ax + az * az - 1f;
        if (qa < 1e-12f) return qc <= 0f && enter <= leave;
        float disc = qb * qb - 4f * qa * qc;
        if (disc < 0f) return false;
        float root = MathF.Sqrt(disc);
        float t0 = (-qb - root) / (2f * qa);
        float t1 = (-qb + root) / (2f * qa);
        if (t0 > enter) enter = t0;
        if (t1 < leave) leave = t1;
        return enter <= leave;
    }

    /// <summary>Whether the segment from <paramref name="a"/> towards <paramref name="b"/>, up to the fraction <paramref name="until"/>, passes through one of the mesh's triangles.</summary>
    static bool SegmentCrossesMesh(Vector3 a, Vector3 b, float until, Mesh mesh)
    {
        var d = b - a;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var v0 = vertices[indices[i]];
            var e1 = vertices[indices[i + 1]] - v0;
            var e2 = vertices[indices[i + 2]] - v0;
            var pv = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var tv = a - v0;
            float u = Vector3.Dot(tv, pv) * inv;
            if (u < 0f || u > 1f) continue;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(d, qv) * inv;
            if (v < 0f || u + v > 1f) continue;
            float t = Vector3.Dot(e2, qv) * inv;
            if (t >= 0f && t <= until) return true;
        }
        return false;
    }

    static bool Slab(float start, float along, float half, ref float enter, ref float leave)
    {
        if (MathF.Abs(along) < 1e-9f) return MathF.Abs(start) <= half;
        float t0 = (-half - start) / along;
        float t1 = (half - start) / along;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < leave) leave = t1;
        return enter <= leave;
    }
}

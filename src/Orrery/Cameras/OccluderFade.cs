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
    static readonly Vector3[] DefaultPoints = { new(0f, 0.4f, 0f), new(0f, 0.9f, 0f), new(0f, 1.4f, 0f) };

    // The renderers faded now or fading back, each with whether it hid the target this frame.
    readonly List<MeshRenderer> fading = new();
    readonly List<bool> hiding = new();
    // The renderers running at the last step, so one that just appeared in the way (a node's next stage
    // replacing the faded one) starts faded instead of popping in solid.
    readonly HashSet<MeshRenderer> known = new(ReferenceEqualityComparer.Instance);
    int knownVersion = -1;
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
    /// The stretch of each line next to the target that does not count: a node the target stands against,
    /// on its far side from the eye, reaches round it but hides nothing.
    /// </summary>
    public float Clearance { get; set; } = 0.4f;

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
        bool sighted = Target is not null && Target.gameObject != null && Target.gameObject.ActiveInHierarchy;
        var from = eye is not null ? eye.transform.Position : transform.Position;
        for (int i = 0; i < hiding.Count; i++) hiding[i] = false;
        float low = Math.Clamp(FadedAlpha, 0f, 1f);
        var renderers = module.Renderers;
        bool appeared = knownVersion >= 0 && module.RendererSetVersion != knownVersion;
        if (sighted)
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!Hides(r, from)) continue;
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

    void RemoveAt(int i)
    {
        int last = fading.Count - 1;
        fading[i] = fading[last];
        hiding[i] = hiding[last];
        fading.RemoveAt(last);
        hiding.RemoveAt(last);
    }

    /// <summary>Whether <paramref name="r"/>, as the bend shows it, crosses a line from the eye to one of the target's points.</summary>
    bool Hides(MeshRenderer r, Vector3 from)
    {
        var mesh = r.Mesh;
        if (mesh is null || mesh.TriangleCount == 0) return false;
        var go = r.gameObject;
        if ((IgnoreLayers & (1 << go.Layer)) != 0) return false;
        // Flat overlays and see-through things never hide anything worth fading.
        var material = r.Material;
        if (material is not null && (material.Transparent || !material.Bend)) return false;
        var target = Target!;
        if (r.transform.IsChildOf(target)) return false;

        var world = r.transform.LocalToWorldMatrix;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var size = max - min;
        float across = MathF.Max(size.X * new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(size.Y * new Vector3(world.M21, world.M22, world.M23).Length(), size.Z * new Vector3(world.M31, world.M32, world.M33).Length()));
        if (across < MinimumSize) return false;
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        var centre = Vector3.Transform((min + max) * 0.5f, world);

        // The bend carries the renderer's centre and turns it; across one renderer it is near enough a
        // rigid move, so the eye's lines are carried back by its inverse into the flat world, then into
        // the renderer's own space, where its mesh's bounds are tight.
        var bend = module!.Bend;
        float radius = bend?.EffectiveRadius ?? 0f;
        var pivot = bend?.PivotPosition ?? Vector3.Zero;
        var bentCentre = WorldBend.Position(centre, pivot, radius);
        var untilt = Quaternion.Conjugate(WorldBend.Tilt(centre, pivot, radius));
        var a = Vector3.Transform(centre + Vector3.Transform(from - bentCentre, untilt), toLocal);
        var points = Points;
        for (int p = 0; p < points.Length; p++)
        {
            var point = WorldBend.Position(target.TransformPoint(points[p]), pivot, radius);
            var b = Vector3.Transform(centre + Vector3.Transform(point - bentCentre, untilt), toLocal);
            // A fraction along the line is the same in every space the line is carried into.
            float length = Vector3.Distance(from, point);
            float until = length > 1e-6f ? 1f - Clearance / length : 0f;
            if (until > 0f && SegmentCrossesUpright(a, b, until, min, max)) return true;
        }
        return false;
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

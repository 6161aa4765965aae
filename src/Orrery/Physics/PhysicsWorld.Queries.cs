using System.Numerics;

namespace Orrery.Physics;

/// <summary>Ray casts, sphere casts and overlaps; each brings the shapes in line with the transforms first.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<Collider> queryCandidates = new();
    readonly List<Collider> overlapHits = new();
    readonly List<RaycastHit> rayHits = new();
    int queryStamp;
    // The movers' grid's extent only grows as they move; it is drawn in again before the first ray after a step,
    // not in the step, which would read every mover's bounds for the sake of rays that may never come.
    bool moverExtentStale;

    void ShrinkMoverExtent()
    {
        if (!moverExtentStale) return;
        moverExtentStale = false;
        moverGrid.ResetExtent(movers);
    }

    static readonly Comparison<Collider> byId = static (x, y) => x.id.CompareTo(y.id);
    static readonly Comparison<RaycastHit> byDistance = static (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider!.id.CompareTo(y.Collider!.id);
    };

    bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    static bool Accepts(Collider c, int layerMask, bool triggers) =>
        c.registered && (triggers || !c.IsTrigger) && (layerMask & (1 << c.layer)) != 0;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length; it is
    /// normalised) and reports the nearest collider it enters within <paramref name="maxDistance"/>.
    /// Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f || !IsFinite(origin) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        SyncTransforms();
        ShrinkMoverExtent();
        var ray = new RayState(origin, dir, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction));
        CastRay(ref ray);

        if (ray.Best is null) return false;
        hitInfo = new RaycastHit(ray.Best, origin + dir * ray.BestDistance, ray.BestNormal, ray.BestDistance);
        return true;
    }

    /// <summary>
    /// Writes every collider the ray enters within <paramref name="maxDistance"/> into <paramref name="results"/>,
    /// nearest first, as many as fit; returns how many.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f || !IsFinite(origin) || !float.IsFinite(len)) return 0;
        var dir = direction / len;
        SyncTransforms();
        ShrinkMoverExtent();
        rayHits.Clear();
        var ray = new RayState(origin, dir, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction)) { All = rayHits };
        CastRay(ref ray);
        rayHits.Sort(byDistance);
        int n = Math.Min(results.Length, rayHits.Count);
        for (int i = 0; i < n; i++) results[i] = rayHits[i];
        rayHits.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it touches within <paramref name="maxDistance"/>; the distance is how far the
    /// centre travelled. Colliders the sphere starts inside are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f || !IsFinite(origin) || !float.IsFinite(len)
            || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        var dir = direction / len;
        SyncTransforms();
        ShrinkMoverExtent();
        bool triggers = HitsTriggers(queryTriggerInteraction);

        // Colliders are looked up along the part of the path that can reach them.
        float reach = maxDistance;
        if (float.IsPositiveInfinity(reach)) reach = MathF.Max(Reach(grid, origin, dir, radius), Reach(moverGrid, origin, dir, radius));
        var end = origin + dir * reach;
        var box = Bounds.FromMinMax(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        queryCandidates.Clear();
        grid.Query(box, queryCandidates);
        moverGrid.Query(box, queryCandidates);

        Collider? best = null;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default, bestPoint = default;
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var c = queryCandidates[i];
            if (!Accepts(c, layerMask, triggers)) continue;
            if (Geometry.CoreDistance(origin, origin, radius, c.shape, out _, out _) <= 0f) continue;
            if (!Geometry.Sweep(origin, origin, radius, dir, bestDistance, c.shape, 0f, out float d, out var n, out var p)) continue;
            if (best is not null && (d > bestDistance || (d == bestDistance && c.id > best.id))) continue;
            best = c;
            bestDistance = d;
            bestNormal = n;
            bestPoint = p;
        }
        queryCandidates.Clear();
        if (best is null) return false;
        hitInfo = new RaycastHit(best, bestPoint, bestNormal, bestDistance);
        return true;
    }

    /// <summary>How far along the path a sphere of <paramref name="radius"/> can still touch what <paramref name="g"/> lists.</summary>
    static float Reach(BroadPhaseGrid g, Vector3 origin, Vector3 dir, float radius)
    {
        var pad = new Vector3(radius + g.CellSize * 0.01f);
        if (g.HasExtent && ClipRay(origin, dir, g.ExtentMin - pad, g.ExtentMax + pad, out _, out float t1)) return MathF.Max(t1, 0f);
        return 0f;
    }

    /// <summary>Tests the ray against the oversized colliders of both grids, then walks the cells of each along it.</summary>
    void CastRay(ref RayState ray)
    {
        var oversized = grid.Oversized;
        for (int i = 0; i < oversized.Count; i++) ray.Test(oversized[i]);
        oversized = moverGrid.Oversized;
        for (int i = 0; i < oversized.Count; i++) ray.Test(oversized[i]);
        WalkGrid(grid, ref ray);
        WalkGrid(moverGrid, ref ray);
    }

    struct RayState(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers)
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Dir = dir;
        public float BestDistance = maxDistance;
        public Vector3 BestNormal;
        public Collider? Best;
        public List<RaycastHit>? All; // set to collect every hit instead of the nearest

        public void Test(Collider c)
        {
            if (!Accepts(c, mask, triggers)) return;
            if (!Geometry.Raycast(c.shape, Origin, Dir, BestDistance, out float d, out var n)) return;
            if (All is not null)
            {
                All.Add(new RaycastHit(c, Origin + Dir * d, n, d));
                return;
            }
            if (Best is not null && (d > BestDistance || (d == BestDistance && c.id > Best.id))) return;
            Best = c;
            BestDistance = d;
            BestNormal = n;
        }
    }

    /// <summary>Visits the cells of <paramref name="g"/> along the ray in order and stops once the best hit lies before the next cell.</summary>
    void WalkGrid(BroadPhaseGrid g, ref RayState ray)
    {
        if (!g.HasExtent || g.Count == g.Oversized.Count) return;
        var o = ray.Origin;
        var d = ray.Dir;
        var pad = new Vector3(g.CellSize * 0.01f);
        if (!ClipRay(o, d, g.ExtentMin - pad, g.ExtentMax + pad, out float t0, out float t1)) return;
        t0 = MathF.Max(t0, 0f);
        if (t0 > MathF.Min(t1, ray.BestDistance)) return;

        float size = g.CellSize;
        var p = o + d * t0;
        int cx = g.Cell(p.X), cy = g.Cell(p.Y), cz = g.Cell(p.Z);
        int sx = Math.Sign(d.X), sy = Math.Sign(d.Y), sz = Math.Sign(d.Z);
        float tMaxX = NextBoundary(p.X, d.X, cx, size, t0), tMaxY = NextBoundary(p.Y, d.Y, cy, size, t0), tMaxZ = NextBoundary(p.Z, d.Z, cz, size, t0);
        float dX = sx != 0 ? size / MathF.Abs(d.X) : float.PositiveInfinity;
        float dY = sy != 0 ? size / MathF.Abs(d.Y) : float.PositiveInfinity;
        float dZ = sz != 0 ? size / MathF.Abs(d.Z) : float.PositiveInfinity;
        int stamp = ++queryStamp;

        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (g.TryGetCell(cx, cy, cz, out var list))
            {
                var items = list.Items;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = items[i].Collider;
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                    ray.Test(c);
                }
            }
            float tNext = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            // A hit exactly at the next cell's edge may yet lose to a lower id in that cell.
            if (tNext > t1 || tNext > ray.BestDistance) return;
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { cx += sx; tMaxX += dX; }
            else if (tMaxY <= tMaxZ) { cy += sy; tMaxY += dY; }
            else { cz += sz; tMaxZ += dZ; }
        }
    }

    static float NextBoundary(float p, float d, int cell, float size, float t0)
    {
        if (d > 0f) return t0 + ((cell + 1) * size - p) / d;
        if (d < 0f) return t0 + (cell * size - p) / d;
        return float.PositiveInfinity;
    }

    static bool ClipRay(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return t1 >= 0f;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The colliders that overlap a sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(center, radius), layerMask, queryTriggerInteraction);
        return TakeHits();
    }

    /// <summary>Writes the colliders that overlap a sphere into <paramref name="results"/>, as many as fit; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Overlap(WorldShape.Sphere(center, radius), layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(center, radius), layerMask, queryTriggerInteraction);
        bool any = overlapHits.Count > 0;
        overlapHits.Clear();
        return any;
    }

    /// <summary>The colliders that overlap a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>, in creation order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Box(center, Quaternion.Normalize(orientation), halfExtents), layerMask, queryTriggerInteraction);
        return TakeHits();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Overlap(WorldShape.Box(center, Quaternion.Normalize(orientation), halfExtents), layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    void Overlap(in WorldShape shape, int layerMask, QueryTriggerInteraction q)
    {
        overlapHits.Clear();
        if (!IsFinite(shape.Center) || !float.IsFinite(shape.Radius) || !IsFinite(shape.HalfExtents) || !IsFinite(shape.AxisX)) return;
        SyncTransforms();
        bool triggers = HitsTriggers(q);
        var box = shape.ComputeBounds();
        queryCandidates.Clear();
        grid.Query(box, queryCandidates);
        moverGrid.Query(box, queryCandidates);
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var c = queryCandidates[i];
            if (!Accepts(c, layerMask, triggers)) continue;
            if (Geometry.Separation(shape, c.shape, out _, out _) <= 0f) overlapHits.Add(c);
        }
        queryCandidates.Clear();
        overlapHits.Sort(byId);
    }

    Collider[] TakeHits()
    {
        var result = overlapHits.ToArray();
        overlapHits.Clear();
        return result;
    }

    int CopyHits(Collider[] results)
    {
        int n = Math.Min(results.Length, overlapHits.Count);
        for (int i = 0; i < n; i++) results[i] = overlapHits[i];
        overlapHits.Clear();
        return n;
    }
}

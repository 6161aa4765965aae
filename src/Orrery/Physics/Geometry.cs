using System.Numerics;

namespace Orrery.Physics;

/// <summary>
/// Distances, overlaps, ray tests and sweeps between world shapes. Normals point from the second
/// shape towards the first; a negative separation is a penetration depth.
/// </summary>
internal static class Geometry
{
    const float Tiny = 1e-9f;
    const int GoldenIterations = 30;
    static readonly float GoldenRatio = (MathF.Sqrt(5f) - 1f) * 0.5f;

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < Tiny ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2; returns the squared distance between them.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Signed distance from point <paramref name="p"/> to a box, the outward normal there and the nearest point on the surface.</summary>
    public static float BoxSignedDistance(in WorldShape box, Vector3 p, out Vector3 normal, out Vector3 closest)
    {
        var rel = p - box.Center;
        var local = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var h = box.HalfExtents;
        var q = Vector3.Abs(local) - h;
        Vector3 nLocal, cLocal;
        float dist;
        if (q.X > 0f || q.Y > 0f || q.Z > 0f)
        {
            cLocal = Vector3.Clamp(local, -h, h);
            var diff = local - cLocal;
            dist = diff.Length();
            nLocal = dist > Tiny ? diff / dist : Vector3.UnitY;
        }
        else
        {
            cLocal = local;
            if (q.X >= q.Y && q.X >= q.Z)
            {
                dist = q.X;
                float s = local.X >= 0f ? 1f : -1f;
                nLocal = new Vector3(s, 0, 0);
                cLocal.X = s * h.X;
            }
            else if (q.Y >= q.Z)
            {
                dist = q.Y;
                float s = local.Y >= 0f ? 1f : -1f;
                nLocal = new Vector3(0, s, 0);
                cLocal.Y = s * h.Y;
            }
            else
            {
                dist = q.Z;
                float s = local.Z >= 0f ? 1f : -1f;
                nLocal = new Vector3(0, 0, s);
                cLocal.Z = s * h.Z;
            }
        }
        normal = box.AxisX * nLocal.X + box.AxisY * nLocal.Y + box.AxisZ * nLocal.Z;
        closest = box.Center + box.AxisX * cLocal.X + box.AxisY * cLocal.Y + box.AxisZ * cLocal.Z;
        return dist;
    }

    static float BoxSignedDistance(in WorldShape box, Vector3 p)
    {
        var rel = p - box.Center;
        var q = new Vector3(MathF.Abs(Vector3.Dot(rel, box.AxisX)), MathF.Abs(Vector3.Dot(rel, box.AxisY)), MathF.Abs(Vector3.Dot(rel, box.AxisZ))) - box.HalfExtents;
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return outside + inside;
    }

    /// <summary>
    /// Signed distance between a rounded core (segment a–b, or a point when a equals b, with radius r)
    /// and a shape; <paramref name="normal"/> points from the shape towards the core.
    /// </summary>
    public static float CoreDistance(Vector3 a, Vector3 b, float r, in WorldShape s, out Vector3 normal, out Vector3 pointOnShape)
    {
        if (s.Kind != ShapeKind.Box)
        {
            float d2 = SegmentSegment(a, b, s.A, s.B, out var c1, out var c2);
            float d = MathF.Sqrt(d2);
            if (d > 1e-6f) normal = (c1 - c2) / d;
            else
            {
                // Cores cross: push along the line between the centres, or up when even those meet.
                var between = (a + b) * 0.5f - s.Center;
                normal = between.LengthSquared() > 1e-10f ? Vector3.Normalize(between) : Vector3.UnitY;
            }
            pointOnShape = c2 + normal * s.Radius;
            return d - r - s.Radius;
        }

        var ab = b - a;
        if (ab.LengthSquared() <= Tiny) return BoxSignedDistance(s, a, out normal, out pointOnShape) - r;

        // The signed distance to a convex box is convex along the segment, so an end is the minimum
        // when the slope there points away; only a segment that dips towards the box needs a search.
        float da = BoxSignedDistance(s, a, out normal, out pointOnShape);
        if (Vector3.Dot(normal, ab) >= 0f) return da - r;
        float db = BoxSignedDistance(s, b, out var nb, out var pb);
        if (Vector3.Dot(nb, ab) <= 0f)
        {
            normal = nb;
            pointOnShape = pb;
            return db - r;
        }

        float lo = 0f, hi = 1f;
        float x1 = hi - GoldenRatio * (hi - lo), x2 = lo + GoldenRatio * (hi - lo);
        float f1 = BoxSignedDistance(s, Vector3.Lerp(a, b, x1)), f2 = BoxSignedDistance(s, Vector3.Lerp(a, b, x2));
        for (int i = 0; i < GoldenIterations; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - GoldenRatio * (hi - lo);
                f1 = BoxSignedDistance(s, Vector3.Lerp(a, b, x1));
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + GoldenRatio * (hi - lo);
                f2 = BoxSignedDistance(s, Vector3.Lerp(a, b, x2));
            }
        }
        float t = (lo + hi) * 0.5f;
        var p = Vector3.Lerp(a, b, t);
        float sd = BoxSignedDistance(s, p, out normal, out pointOnShape);
        return sd - r;
    }

    /// <summary>Separation of two shapes; the normal points from <paramref name="y"/> towards <paramref name="x"/>.</summary>
    public static float Separation(in WorldShape x, in WorldShape y, out Vector3 normal, out Vector3 pointOnY)
    {
        if (x.Kind != ShapeKind.Box)
            return CoreDistance(x.A, x.B, x.Radius, y, out normal, out pointOnY);
        if (y.Kind != ShapeKind.Box)
        {
            float d = CoreDistance(y.A, y.B, y.Radius, x, out var n, out var pointOnX);
            normal = -n;
            pointOnY = pointOnX + n * d;
            return d;
        }
        float sep = BoxBox(x, y, out normal);
        BoxSignedDistance(y, x.Center, out _, out pointOnY);
        return sep;
    }

    /// <summary>Separating-axis test of two boxes: the largest separation over the fifteen axes (negative: the least penetration).</summary>
    public static float BoxBox(in WorldShape x, in WorldShape y, out Vector3 normal)
    {
        var d = x.Center - y.Center;
        float best = float.NegativeInfinity;
        normal = Vector3.UnitY;
        Span<Vector3> ax = [x.AxisX, x.AxisY, x.AxisZ];
        Span<Vector3> ay = [y.AxisX, y.AxisY, y.AxisZ];
        for (int i = 0; i < 3; i++) TestAxis(ax[i], x, y, d, ref best, ref normal);
        for (int i = 0; i < 3; i++) TestAxis(ay[i], x, y, d, ref best, ref normal);
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var c = Vector3.Cross(ax[i], ay[j]);
            float len2 = c.LengthSquared();
            if (len2 < 1e-6f) continue;
            TestAxis(c / MathF.Sqrt(len2), x, y, d, ref best, ref normal);
        }
        return best;
    }

    static void TestAxis(Vector3 axis, in WorldShape x, in WorldShape y, Vector3 d, ref float best, ref Vector3 normal)
    {
        float rx = x.HalfExtents.X * MathF.Abs(Vector3.Dot(x.AxisX, axis)) + x.HalfExtents.Y * MathF.Abs(Vector3.Dot(x.AxisY, axis)) + x.HalfExtents.Z * MathF.Abs(Vector3.Dot(x.AxisZ, axis));
        float ry = y.HalfExtents.X * MathF.Abs(Vector3.Dot(y.AxisX, axis)) + y.HalfExtents.Y * MathF.Abs(Vector3.Dot(y.AxisY, axis)) + y.HalfExtents.Z * MathF.Abs(Vector3.Dot(y.AxisZ, axis));
        float proj = Vector3.Dot(d, axis);
        float sep = MathF.Abs(proj) - rx - ry;
        // Ties keep the earlier axis: face axes come first and give the cleaner normal.
        if (sep > best + 1e-6f)
        {
            best = sep;
            normal = proj >= 0f ? axis : -axis;
        }
    }

    /// <summary>
    /// Where a ray (unit <paramref name="dir"/>) first enters a shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(origin, dir, s.Center, s.Radius, maxDistance, out distance, out normal);
            case ShapeKind.Capsule: return RayCapsule(origin, dir, s.A, s.B, s.Radius, maxDistance, out distance, out normal);
            default: return RayBox(s, origin, dir, maxDistance, out distance, out normal);
        }
    }

    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = r > Tiny ? (o + d * t - c) / r : -d;
        return true;
    }

    static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if ((o - ClosestPointOnSegment(o, a, b, out _)).LengthSquared() <= r * r) return false;

        float best = float.PositiveInfinity;
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (baba > Tiny)
        {
            // The side: an infinite cylinder round the axis, kept where the hit projects inside the segment.
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (qa > Tiny && h >= 0f)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba) best = t;
            }
        }
        if (RaySphere(o, d, a, r, maxDistance, out float ta, out _) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, maxDistance, out float tb, out _) && tb < best) best = tb;
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        distance = best;
        var hit = o + d * best;
        var axisPoint = ClosestPointOnSegment(hit, a, b, out _);
        var n = hit - axisPoint;
        normal = n.LengthSquared() > Tiny ? Vector3.Normalize(n) : -d;
        return true;
    }

    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = o - s.Center;
        Span<float> lo = [Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ)];
        Span<float> ld = [Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ)];
        Span<float> h = [s.HalfExtents.X, s.HalfExtents.Y, s.HalfExtents.Z];
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(ld[i]) < 1e-12f)
            {
                if (MathF.Abs(lo[i]) > h[i]) return false;
                continue;
            }
            float inv = 1f / ld[i];
            float t1 = (-h[i] - lo[i]) * inv, t2 = (h[i] - lo[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        var axis = enterAxis == 0 ? s.AxisX : enterAxis == 1 ? s.AxisY : s.AxisZ;
        normal = ld[enterAxis] > 0f ? -axis : axis;
        return true;
    }

    /// <summary>
    /// Sweeps a rounded core along unit <paramref name="dir"/> up to <paramref name="maxDistance"/> and
    /// finds where it comes within <paramref name="gap"/> of the shape. A core already that close and
    /// not moving towards the shape does not hit it, so a character can slide along what it touches.
    /// </summary>
    public static bool Sweep(Vector3 a, Vector3 b, float r, Vector3 dir, float maxDistance, in WorldShape s, float gap,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        // The distance between two convex shapes is convex in the travelled distance, so Newton steps
        // from the near side never pass the first contact and a non-approaching slope means no contact.
        float t = 0f;
        distance = 0f;
        normal = default;
        point = default;
        for (int i = 0; i < 24; i++)
        {
            var offset = dir * t;
            float d = CoreDistance(a + offset, b + offset, r, s, out normal, out point);
            float approach = -Vector3.Dot(normal, dir);
            if (d - gap <= 1e-5f)
            {
                if (i == 0 && approach <= 1e-4f) return false;
                distance = t;
                return true;
            }
            if (approach <= 1e-6f) return false;
            t += (d - gap) / approach;
            if (t > maxDistance) return false;
        }
        distance = t;
        return true;
    }
}

using System.Numerics;

namespace Orrery.Tweening;

/// <summary>
/// A path sampled into a polyline with its running lengths, so a path tween moves at an even speed
/// whatever the spacing of its waypoints. The lists are kept and refilled when the tween is reused.
/// </summary>
internal sealed class PathCurve
{
    readonly List<Vector3> waypoints = new();
    readonly List<Vector3> samples = new();
    readonly List<float> lengths = new();

    public PathType Type;
    public int Subdivisions = 10;

    public int WaypointCount => waypoints.Count;

    public float Length => lengths.Count == 0 ? 0f : lengths[^1];

    public Vector3 Start => samples.Count == 0 ? default : samples[0];

    public Vector3 End => samples.Count == 0 ? default : samples[^1];

    public void SetWaypoints(ReadOnlySpan<Vector3> points)
    {
        waypoints.Clear();
        for (int i = 0; i < points.Length; i++) waypoints.Add(points[i]);
    }

    /// <summary>Samples the path from <paramref name="start"/> through the waypoints.</summary>
    public void Build(Vector3 start)
    {
        samples.Clear();
        lengths.Clear();

        // The path begins where the object is; a first waypoint on that spot would only add a
        // zero-length segment that the curve then has to bend around.
        int first = waypoints.Count > 0 && Vector3.DistanceSquared(waypoints[0], start) < 1e-8f ? 1 : 0;
        int controls = 1 + waypoints.Count - first;

        if (Type == PathType.Linear || controls < 3)
        {
            for (int i = 0; i < controls; i++) samples.Add(Control(start, first, i));
        }
        else
        {
            int steps = Math.Max(1, Subdivisions);
            for (int i = 0; i < controls - 1; i++)
            {
                // End tangents come from repeating the end points.
                var p0 = Control(start, first, Math.Max(i - 1, 0));
                var p1 = Control(start, first, i);
                var p2 = Control(start, first, i + 1);
                var p3 = Control(start, first, Math.Min(i + 2, controls - 1));
                samples.Add(p1);
                for (int s = 1; s < steps; s++) samples.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
            }
            samples.Add(Control(start, first, controls - 1));
        }

        float total = 0f;
        lengths.Add(0f);
        for (int i = 1; i < samples.Count; i++)
        {
            total += Vector3.Distance(samples[i - 1], samples[i]);
            lengths.Add(total);
        }
    }

    Vector3 Control(Vector3 start, int first, int index) => index == 0 ? start : waypoints[first + index - 1];

    /// <summary>The point at <paramref name="fraction"/> of the path's length; outside 0..1 it runs on along the end segments.</summary>
    public Vector3 Evaluate(float fraction)
    {
        int n = samples.Count;
        if (n == 0) return default;
        float total = Length;
        if (n == 1 || total <= 0f) return samples[0];

        float d = fraction * total;
        // Binary search for the segment holding d, clamped to the first and last segment so
        // overshooting eases extrapolate instead of sticking.
        int lo = 0, hi = n - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (lengths[mid] <= d) lo = mid;
            else hi = mid - 1;
        }
        float segment = lengths[lo + 1] - lengths[lo];
        float u = segment > 0f ? (d - lengths[lo]) / segment : 0f;
        return samples[lo] + (samples[lo + 1] - samples[lo]) * u;
    }

    public void Clear()
    {
        waypoints.Clear();
        samples.Clear();
        lengths.Clear();
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

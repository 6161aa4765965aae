using System.Numerics;
using Orrery.Bending;

namespace Orrery.Rendering;

/// <summary>
/// What one camera can show of the bent world: its view pyramid, and the planet's horizon. A sphere of the
/// flat world is bent first (its centre moved as the shader moves vertices, its radius grown by the most the
/// bend stretches), then tested; both tests only ever keep too much, never too little.
/// </summary>
public sealed class ViewVolume
{
    // Inward normals and offsets: near, far, left, right, bottom, top.
    readonly Vector3[] normals = new Vector3[6];
    readonly float[] offsets = new float[6];
    Vector3 eye;
    Vector3 pivot;
    float bendRadius;
    Vector3 centre;
    float tangentLength;
    float cosShadow;
    bool horizon;

    public Vector3 Eye => eye;

    /// <summary>
    /// Sets the view of <paramref name="camera"/> for a picture <paramref name="aspect"/> wide per unit of height,
    /// over a world bent round <paramref name="bendPivot"/> with <paramref name="radius"/> (0: flat). The planet hides
    /// what lies behind its sphere <paramref name="floorDepth"/> below the pivot.
    /// </summary>
    public void Set(Camera camera, float aspect, Vector3 bendPivot, float radius, float floorDepth)
    {
        var t = camera.transform;
        eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float tanH = tanV * aspect;
        Plane(0, forward, eye + forward * camera.NearClipPlane);
        Plane(1, -forward, eye + forward * camera.FarClipPlane);
        Plane(2, Vector3.Normalize(forward * tanH + right), eye);
        Plane(3, Vector3.Normalize(forward * tanH - right), eye);
        Plane(4, Vector3.Normalize(forward * tanV + up), eye);
        Plane(5, Vector3.Normalize(forward * tanV - up), eye);

        pivot = bendPivot;
        bendRadius = radius > 0f ? radius : 0f;
        horizon = false;
        if (bendRadius <= 0f) return;
        centre = new Vector3(pivot.X, pivot.Y - bendRadius, pivot.Z);
        float floor = bendRadius - floorDepth;
        float d = Vector3.Distance(eye, centre);
        if (floor <= 0f || d <= floor) return;
        horizon = true;
        // Seen from the eye the floor's sphere fills a cone; what lies in that cone beyond the tangent points is behind it.
        tangentLength = MathF.Sqrt(d * d - floor * floor);
        cosShadow = tangentLength / d;
    }

    void Plane(int i, Vector3 normal, Vector3 through)
    {
        normals[i] = normal;
        offsets[i] = -Vector3.Dot(normal, through);
    }

    /// <summary>Where the bent world shows the sphere at <paramref name="flatCentre"/>, and how big it may then be.</summary>
    public void Bend(Vector3 flatCentre, float flatRadius, bool bends, out Vector3 bentCentre, out float bentRadius)
    {
        if (!bends || bendRadius <= 0f)
        {
            bentCentre = flatCentre;
            bentRadius = flatRadius;
            return;
        }
        bentCentre = WorldBend.Position(flatCentre, pivot, bendRadius);
        // Across the bend, lengths grow with height over the sphere's centre; up and down they keep.
        float highest = flatCentre.Y + flatRadius - pivot.Y + bendRadius;
        bentRadius = flatRadius * MathF.Max(1f, highest / bendRadius);
    }

    /// <summary>Whether anything inside the (already bent) sphere may show.</summary>
    public bool Sees(Vector3 bentCentre, float bentRadius)
    {
        for (int i = 0; i < 6; i++)
            if (Vector3.Dot(normals[i], bentCentre) + offsets[i] < -bentRadius) return false;
        return !BehindHorizon(bentCentre, bentRadius);
    }

    /// <summary>The whole sphere lies behind the planet as the eye sees it.</summary>
    public bool BehindHorizon(Vector3 bentCentre, float bentRadius)
    {
        if (!horizon) return false;
        var toSphere = bentCentre - eye;
        float dist = toSphere.Length();
        if (dist - bentRadius <= tangentLength) return false;
        var toCentre = Vector3.Normalize(centre - eye);
        float cosAngle = Vector3.Dot(toSphere, toCentre) / dist;
        // Inside the shadow cone by at least the sphere's own angular size: angle + asin(r / dist) < the cone's half-angle.
        float angle = MathF.Acos(Math.Clamp(cosAngle, -1f, 1f));
        float spread = MathF.Asin(Math.Clamp(bentRadius / dist, 0f, 1f));
        return angle + spread < MathF.Acos(cosShadow);
    }
}

using System.Numerics;

namespace Orrery.Bending;

/// <summary>
/// The little-planet bend: the flat ground is wrapped onto a sphere of <c>radius</c> whose top
/// touches the pivot, so horizontal distance from the pivot becomes arc length and height stays
/// height above the sphere. The vertex shader does exactly this per vertex.
/// </summary>
public static class WorldBend
{
    /// <summary>Where the bent world shows <paramref name="point"/>.</summary>
    public static Vector3 Position(Vector3 point, Vector3 pivot, float radius)
    {
        if (!(radius > 0f)) return point;
        var d = new Vector2(point.X - pivot.X, point.Z - pivot.Z);
        float r = d.Length();
        if (r < 1e-6f) return point;
        var dir = d / r;
        float theta = r / radius;
        float h = point.Y - pivot.Y + radius;
        float s = MathF.Sin(theta), c = MathF.Cos(theta);
        return new Vector3(pivot.X + dir.X * h * s, pivot.Y - radius + h * c, pivot.Z + dir.Y * h * s);
    }

    /// <summary>The turn that the bend gives everything at <paramref name="point"/>: up tilts away from the pivot.</summary>
    public static Quaternion Tilt(Vector3 point, Vector3 pivot, float radius)
    {
        if (!(radius > 0f)) return Quaternion.Identity;
        var d = new Vector3(point.X - pivot.X, 0f, point.Z - pivot.Z);
        float r = d.Length();
        if (r < 1e-6f) return Quaternion.Identity;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d / r));
        return Quaternion.CreateFromAxisAngle(axis, r / radius);
    }
}

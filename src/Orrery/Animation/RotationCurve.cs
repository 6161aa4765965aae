using System.Numerics;
using Orrery.Mathematics;

namespace Orrery.Animation;

/// <summary>One key of a <see cref="RotationCurve"/>: a turn, in Euler degrees, away from the bone's rest pose.</summary>
public readonly record struct RotationKey(float NormalizedTime, Vector3 Euler);

/// <summary>
/// How one bone turns over a clip: keys at normalised times (0 to 1) of Euler offsets from the bone's rest
/// rotation, eased linearly between them. The bone is the child at <see cref="Path"/> ("Body/ArmR") below the player.
/// </summary>
public sealed class RotationCurve
{
    readonly RotationKey[] keys;
    readonly Quaternion[] rotations;

    public RotationCurve(string path, params RotationKey[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].NormalizedTime < keys[i - 1].NormalizedTime)
                throw new ArgumentException($"The keys of '{path}' are out of order at {i}.", nameof(keys));
        Path = path;
        this.keys = keys;
        rotations = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++) rotations[i] = MathX.Euler(keys[i].Euler);
    }

    public string Path { get; }

    /// <summary>The offset from rest at <paramref name="normalizedTime"/> (clamped to the keys' span).</summary>
    public Quaternion Sample(float normalizedTime)
    {
        if (normalizedTime <= keys[0].NormalizedTime) return rotations[0];
        int last = keys.Length - 1;
        if (normalizedTime >= keys[last].NormalizedTime) return rotations[last];
        int i = 1;
        while (keys[i].NormalizedTime < normalizedTime) i++;
        float a = keys[i - 1].NormalizedTime, b = keys[i].NormalizedTime;
        float t = b > a ? (normalizedTime - a) / (b - a) : 1f;
        return MathX.Slerp(rotations[i - 1], rotations[i], t);
    }
}

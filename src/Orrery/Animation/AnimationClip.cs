namespace Orrery.Animation;

/// <summary>A named event at a moment of a clip, as a fraction of its length.</summary>
public readonly record struct AnimationEvent(string Name, float NormalizedTime);

/// <summary>A clip: how bones turn over <see cref="Length"/> seconds, and the named moments that code can listen for.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool looping = false)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), "A clip must last longer than zero.");
        Name = name;
        Length = length;
        IsLooping = looping;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    public List<RotationCurve> Curves { get; } = new();

    /// <summary>In the order of their times.</summary>
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip Curve(string path, params RotationKey[] keys)
    {
        Curves.Add(new RotationCurve(path, keys));
        return this;
    }

    public AnimationClip Event(string name, float normalizedTime)
    {
        int i = Events.Count;
        while (i > 0 && Events[i - 1].NormalizedTime > normalizedTime) i--;
        Events.Insert(i, new AnimationEvent(name, normalizedTime));
        return this;
    }

    public override string ToString() => $"Clip '{Name}' ({Length:0.##} s)";
}

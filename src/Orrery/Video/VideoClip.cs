namespace Orrery.Video;

/// <summary>A video asset as playback sees it: a name and how long it runs.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, double length)
    {
        if (!(length >= 0)) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length can't be negative.");
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds from the first frame to the end.</summary>
    public double Length { get; }

    public override string ToString() => $"VideoClip '{Name}' ({Length} s)";
}

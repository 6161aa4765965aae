namespace Orrery.Rendering;

/// <summary>
/// Hands each frame a slice of the depth range nearer than every slice handed out since the last clear, so
/// the depth an older frame left behind is always farther than anything drawn now and hides nothing: the
/// depth buffer needs clearing only once every <see cref="Count"/> frames. A clear is asked for on the first
/// frame, when the picture's size changes (the driver may hand back a new, unwritten buffer), on a frame that
/// does not draw its world into the kept buffer, on the frame after one, and after <see cref="Forget"/>.
/// </summary>
public sealed class DepthSlices
{
    int next;
    int width = -1, height = -1;
    bool forgotten = true;

    public DepthSlices(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "A depth range splits into one slice or more.");
        Count = count;
    }

    /// <summary>Frames between two clears; each gets 1/Count of the depth range.</summary>
    public int Count { get; }

    /// <summary>
    /// Something else wrote the depth buffer (another drawing loop, a read-back): the next frame clears.
    /// </summary>
    public void Forget() => forgotten = true;

    /// <summary>
    /// The next frame's depth range. <paramref name="keepsDepth"/> is false when the frame's world does not go
    /// into the kept buffer (it is drawn into a picture of its own, or the window's buffer does not survive
    /// the swap): that frame gets the whole range and a clear, and so does the one after it.
    /// </summary>
    /// <returns>Whether the depth buffer must be cleared before this frame draws.</returns>
    public bool Next(int pictureWidth, int pictureHeight, bool keepsDepth, out float near, out float far)
    {
        if (!keepsDepth)
        {
            forgotten = true;
            near = 0f;
            far = 1f;
            return true;
        }
        bool clear = forgotten || next == Count || pictureWidth != width || pictureHeight != height;
        if (clear) next = 0;
        forgotten = false;
        width = pictureWidth;
        height = pictureHeight;
        // Counted down from the far end: slice i is [1 - (i + 1) / Count, 1 - i / Count].
        far = 1f - next / (float)Count;
        near = next + 1 == Count ? 0f : 1f - (next + 1) / (float)Count;
        next++;
        return clear;
    }
}

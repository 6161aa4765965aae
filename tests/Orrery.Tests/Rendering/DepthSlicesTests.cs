using Orrery.Rendering;

namespace Orrery.Tests.Rendering;

/// <summary>
/// The window's depth is cleared only once every few frames, each frame drawing nearer than the frames
/// since the clear: a frame whose slice overlapped an older one, or that skipped a clear it needed, would
/// be hidden behind what an earlier frame left.
/// </summary>
public sealed class DepthSlicesTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(64)]
    public void Each_frame_since_the_clear_draws_nearer_than_every_frame_before_it(int count)
    {
        var slices = new DepthSlices(count);
        for (int cycle = 0; cycle < 3; cycle++)
        {
            float nearestSoFar = 1f;
            for (int i = 0; i < count; i++)
            {
                bool clear = slices.Next(540, 960, keepsDepth: true, out float near, out float far);
                Assert.Equal(i == 0, clear);
                if (i == 0) Assert.Equal(1f, far);
                else Assert.True(far <= nearestSoFar, $"frame {i} of {count} reaches {far}, behind an older frame's {nearestSoFar}");
                Assert.True(near < far);
                // Every slice as wide as the others: none pays more depth precision than it must.
                Assert.Equal(1f / count, far - near, 1e-6f);
                nearestSoFar = near;
            }
            // The cycle uses the whole range, down to the near plane.
            Assert.Equal(0f, nearestSoFar);
        }
    }

    public static TheoryData<string> Interruptions => new() { "resize", "forget", "effects frame" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void An_interruption_clears_and_starts_again_from_the_far_end(string interruption)
    {
        var slices = new DepthSlices(8);
        slices.Next(540, 960, true, out _, out _);
        slices.Next(540, 960, true, out _, out _);
        int width = 540;
        switch (interruption)
        {
            case "resize":
                width = 600;
                break;
            case "forget":
                slices.Forget();
                break;
            case "effects frame":
                // Drawn into a picture of its own: the whole range, a clear, and a clear again after it.
                Assert.True(slices.Next(540, 960, keepsDepth: false, out float fullNear, out float fullFar));
                Assert.Equal((0f, 1f), (fullNear, fullFar));
                break;
        }

        Assert.True(slices.Next(width, 960, true, out _, out float far));
        Assert.Equal(1f, far);
        // And the count starts from there: seven more frames without a clear.
        for (int i = 1; i < 8; i++) Assert.False(slices.Next(width, 960, true, out _, out _));
        Assert.True(slices.Next(width, 960, true, out _, out _));
    }
}

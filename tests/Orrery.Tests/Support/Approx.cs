/*
 * Compares vectors, rotations and floats within a tolerance and throws an xUnit exception, which
 * fails the test, when the difference is larger; a difference equal to the tolerance passes.
 */
using System.Numerics;
using Orrery.Mathematics;

namespace Orrery.Tests.Support;

/// <summary>Assertions on vectors and rotations with a tolerance; Terravale.Tests compiles this same file.</summary>
public static class Approx
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        // The tolerance bounds the distance, not each component: being off by 0.00008 in both X
        // and Y is about 0.000113 apart and fails the default.
        if (Vector2.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected} but got {actual}.");
    }

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected} but got {actual}.");
    }

    /// <summary>Equal as rotations: q and -q are the same rotation.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        if (MathX.Angle(expected, actual) > toleranceDegrees)
            throw new Xunit.Sdk.XunitException($"Expected {expected} but got {actual} ({MathX.Angle(expected, actual)} degrees apart).");
    }

    /// <summary>
    /// An absolute difference, so large values may need a wider tolerance than the default.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected} but got {actual}.");
    }
}

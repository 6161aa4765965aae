/*
 * Checks three small sets of rendering helpers: components that pin one camera axis, a turn of a
 * vector about x, and conversions between layer names, numbers and masks. Each test gets its own
 * headless host, disposed of afterwards. The camera test builds a rig by hand and steps the host
 * so that the rig and the lock both run, while the other tests call the helpers directly and
 * compare exact bits or rounded coordinates.
 */
using System.Numerics;
using Morvek;
using Orrery.Cameras;
using Orrery.Hosting;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Tests.Presentation;

/// <summary>The camera-axis locks, the x-axis turn and the layer-mask helpers.</summary>
public sealed class RenderUtilityTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.ForTests(out _);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With Damping at 0 the camera reaches its place in one step instead of easing towards it. A
    /// target at (1, 0, 2) plus the offset (0, 4, -8) puts it at (1, 4, -6).
    /// </summary>
    CameraRig Rig(Vector3 target)
    {
        var follow = new GameObject("Target");
        follow.transform.Position = target;
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<CameraRig>();
        rig.Follow = follow.transform;
        rig.Damping = 0f;
        rig.NearOffset = new Vector3(0f, 4f, -8f);
        return rig;
    }

    [Theory]
    // The rig alone places the camera at (1, 4, -6); each lock, at its default, replaces one coordinate.
    [InlineData("X", 0f, 4f, -6f)]
    [InlineData("Y", 1f, 10f, -6f)]
    [InlineData("Z", 1f, 4f, 10f)]
    public void A_lock_at_its_default_pins_its_axis_after_positioning_and_lets_go_when_disabled(string axis, float x, float y, float z)
    {
        var rig = Rig(new Vector3(1f, 0f, 2f));
        // The last arm takes any string other than "X" and "Y", so a new axis name in the data
        // would silently test the Z lock.
        CameraRigExtension lockAxis = axis switch
        {
            "X" => rig.gameObject.AddComponent<LockCameraX>(),
            "Y" => rig.gameObject.AddComponent<LockCameraY>(),
            _ => rig.gameObject.AddComponent<LockCameraZ>(),
        };
        host.Step();
        Assert.Equal(new Vector3(x, y, z), rig.transform.Position);
        // The aim comes after the lock: the camera still looks at its target from the locked place.
        var toTarget = Vector3.Normalize(rig.Follow!.Position + rig.LookOffset - rig.transform.Position);
        // This allows an error of about 0.8 degrees. An aim computed before the lock moved the
        // camera would point along the old line and miss it.
        Assert.True(Vector3.Dot(rig.transform.Forward, toTarget) > 0.9999f);

        // One step without the lock must restore the rig's own position, which shows that the
        // pinned coordinate isn't fed back into the rig.
        lockAxis.Enabled = false;
        host.Step();
        Assert.Equal(new Vector3(1f, 4f, -6f), rig.transform.Position);
    }

    /// <summary>
    /// The direction of the turn is fixed by the first two cases: a quarter turn takes +z to +y and
    /// +y to -z. That is y cos + z sin for the new y and z cos - y sin for the new z.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f, MathF.PI / 2f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, MathF.PI / 2f, 0f, 0f, -1f)]
    [InlineData(-3f, 2f, 3f, MathF.PI, 0f, -2f, -3f)]
    [InlineData(7f, 2f, 3f, 0f, 0f, 2f, 3f)]
    public void RotateAngleX_turns_y_and_z_about_x_and_drops_x(float x, float y, float z, float angle, float ex, float ey, float ez)
    {
        var turned = new Vector3(x, y, z).RotateAngleX(angle);
        // X is compared exactly because it is dropped to 0, while Y and Z get five decimals, as
        // the sine and cosine of a float angle leave rounding behind.
        Assert.Equal(ex, turned.X);
        Assert.Equal(ey, turned.Y, 5);
        Assert.Equal(ez, turned.Z, 5);
    }

    /// <summary>
    /// The literal is too large for an int, so the cast needs unchecked; the result is the sign bit
    /// alone, a negative number.
    /// </summary>
    const int Bit31 = unchecked((int)0x80000000);

    [Fact]
    public void Masks_are_built_from_names_and_numbers_and_an_unknown_name_sets_bit_31()
    {
        Assert.Equal(1 | 1 << 4, LayerMaskExtension.Create("Default", "Water").Value);
        Assert.Equal(1 << 4 | Bit31, LayerMaskExtension.NamesToMask("Water", "No Such Layer").Value);
        // The engine's own rule stays: it leaves the unknown name out.
        Assert.Equal(1 << 4, LayerMask.GetMask("Water", "No Such Layer"));
        // C# uses only the low five bits of an int's shift count, so 33 sets bit 1 and -1 sets bit
        // 31.
        Assert.Equal(1 | 1 << 1 | Bit31, LayerMaskExtension.Create(0, 33, -1).Value);
        Assert.Equal(1 << 5, LayerMaskExtension.LayerNumbersToMask(5).Value);
        // The typed empty array selects the overload that takes names, and no names give an empty
        // mask.
        Assert.Equal(0, LayerMaskExtension.Create(Array.Empty<string>()).Value);
    }

    [Fact]
    public void Masks_are_inverted_added_to_and_removed_from_by_name()
    {
        LayerMask mask = 1 | 1 << 4;
        Assert.Equal(~(1 | 1 << 4), mask.Inverse().Value);
        Assert.Equal(1 | 1 << 4 | 1 << 5, mask.AddToMask("UI").Value);
        Assert.Equal(1, mask.RemoveFromMask("Water", "UI").Value);
        // Water is still present although the call above removed it, so each helper returns a new
        // value and leaves the mask it was called on alone.
        Assert.Equal(1 << 4, mask.RemoveFromMask("Default", "No Such Layer").Value);
    }

    [Fact]
    public void A_mask_reads_back_as_the_names_of_its_named_layers_in_order()
    {
        // Layer 3 has no name and is skipped.
        LayerMask mask = 1 << 4 | 1 << 3 | 1;
        // Names come in rising layer number, whatever order the bits were written in.
        Assert.Equal(new[] { "Default", "Water" }, mask.MaskToNames());
        Assert.Equal("Default, Water", mask.MaskToString());
        Assert.Equal("Default|Water", mask.MaskToString("|"));
        Assert.Equal("", ((LayerMask)0).MaskToString());
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(4, 1, false)]
    [InlineData(4, 1 << 4, true)]
    // The sign bit: an object on layer 31 is in a mask that holds it.
    [InlineData(31, Bit31, true)]
    [InlineData(31, -1, true)]
    [InlineData(30, Bit31, false)]
    public void An_object_is_in_a_mask_when_its_layer_bit_is_set(int layer, int mask, bool inMask)
    {
        var go = new GameObject("Thing") { Layer = layer };
        // Bit 31 makes the mask negative, so the helper has to test for a non-zero result; a test
        // for greater than zero would miss layer 31.
        Assert.Equal(inMask, go.IsInLayerMask(mask));
    }
}

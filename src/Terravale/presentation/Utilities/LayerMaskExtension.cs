using Orrery.Physics;
using Orrery.SceneGraph;

/// <summary>
/// Layer masks built from and read back as layer names. A name that is not a layer has number -1, taken modulo 32,
/// so it sets bit 31 here; the engine's own <see cref="LayerMask.GetMask"/> keeps its rule and leaves such a name out.
/// </summary>
public static class LayerMaskExtension
{
    public static LayerMask Create(params string[] layerNames) => NamesToMask(layerNames);

    public static LayerMask Create(params int[] layerNumbers) => LayerNumbersToMask(layerNumbers);

    public static LayerMask NamesToMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames) mask |= Bit(LayerMask.NameToLayer(name));
        return mask;
    }

    public static LayerMask LayerNumbersToMask(params int[] layerNumbers)
    {
        ArgumentNullException.ThrowIfNull(layerNumbers);
        int mask = 0;
        foreach (int layer in layerNumbers) mask |= Bit(layer);
        return mask;
    }

    public static LayerMask Inverse(this LayerMask original) => ~original.Value;

    public static LayerMask AddToMask(this LayerMask original, params string[] layerNames) => original.Value | NamesToMask(layerNames).Value;

    public static LayerMask RemoveFromMask(this LayerMask original, params string[] layerNames) => original.Value & ~NamesToMask(layerNames).Value;

    /// <summary>The names of the layers in the mask, lowest layer first; layers without a name are skipped.</summary>
    public static string[] MaskToNames(this LayerMask original)
    {
        var names = new List<string>();
        for (int layer = 0; layer < 32; layer++)
        {
            if ((original.Value & (1 << layer)) == 0) continue;
            var name = LayerMask.LayerToName(layer);
            if (!string.IsNullOrEmpty(name)) names.Add(name);
        }
        return names.ToArray();
    }

    public static string MaskToString(this LayerMask original) => MaskToString(original, ", ");

    public static string MaskToString(this LayerMask original, string delimiter) => string.Join(delimiter, MaskToNames(original));

    /// <summary>Whether the object's layer is in the mask.</summary>
    // Not "greater than 0": layer 31 is the sign bit, and an object on it would never be in any mask.
    public static bool IsInLayerMask(this GameObject obj, LayerMask mask) => (mask.Value & (1 << obj.Layer)) != 0;

    // Modulo 32 in the mathematical sense: -1 (no such layer) is bit 31.
    static int Bit(int layer) => 1 << (((layer % 32) + 32) % 32);
}

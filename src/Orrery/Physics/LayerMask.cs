namespace Orrery.Physics;

/// <summary>
/// A set of layers, one bit per layer, as ray casts and overlap queries take it; also the project's
/// table of layer names.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] names = CreateDefaultNames();
    static readonly object namesLock = new();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (namesLock)
        {
            for (int i = 0; i < names.Length; i++)
                if (names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (namesLock) return names[layer];
    }

    /// <summary>The mask of the named layers; names not in the table are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer for the project; an empty name clears it. Layers 0 to 7 are the engine's own.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Project layers run from 8 to 31; 0 to 7 are the engine's.");
        lock (namesLock)
        {
            for (int i = 0; i < names.Length; i++)
                if (i != layer && !string.IsNullOrEmpty(name) && names[i] == name)
                    throw new ArgumentException($"Layer {i} is already called '{name}'.", nameof(name));
            names[layer] = name ?? "";
        }
    }

    static string[] CreateDefaultNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/*
 * Keeps overrides in three dictionaries, one per value type, keyed by case-sensitive name. Names
 * are not checked, unlike in Material.SetColor, and the TryGet methods tell whether one was set.
 */
namespace Orrery.Rendering;

/// <summary>Per-renderer values that override a shared material's colours and texture without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public bool IsEmpty => colors.Count == 0 && textures.Count == 0 && floats.Count == 0;

    public void SetColor(string name, Color value) => colors[name] = value;

    /// <summary>
    /// Null is stored as an entry too: TryGetTexture then returns true with null, and IsEmpty is
    /// false.
    /// </summary>
    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public void SetFloat(string name, float value) => floats[name] = value;

    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);

    public bool TryGetTexture(string name, out Texture? value) => textures.TryGetValue(name, out value);

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    /// <summary>
    /// A name not set gives default, with all four channels 0, alpha included.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : default;

    public void Clear()
    {
        colors.Clear();
        textures.Clear();
        floats.Clear();
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        // Clearing first makes this a replacement, not a merge. Entries are copied, so later sets
        // on other do not show here.
        Clear();
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
    }
}

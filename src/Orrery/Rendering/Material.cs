namespace Orrery.Rendering;

/// <summary>
/// How a mesh is coloured: base colour (multiplied with the vertex colours), shading, the toon
/// highlight and shadow colours, an optional texture, and whether the world bend applies. Named floats
/// and colours serve screen-effect shaders and the property names the toon overrides use.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string HighlightColorProperty = "_HColor";
    public const string ShadowColorProperty = "_SColor";
    public const string MainTextureProperty = "_MainTex";
    public const string OutlineColorProperty = "_OutlineColor";
    public const string OutlineWidthProperty = "_Outline";

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    public Material(Shader shader) : this(shader.Name) => Shader = shader;

    public string Name { get; set; }

    /// <summary>Bumped on every change of how the material draws, so the backend can regroup what it merged.</summary>
    public int Version { get; private set; }

    /// <summary>Set for screen-effect materials; scene materials use the backend's own shader.</summary>
    public Shader? Shader { get; set; }

    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    Color color = Color.White;

    public Shading Shading
    {
        get => shading;
        set { shading = value; Version++; }
    }

    Shading shading = Shading.Toon;

    public Color HighlightColor
    {
        get => highlightColor;
        set { highlightColor = value; Version++; }
    }

    Color highlightColor = Color.White;

    public Color ShadowColor
    {
        get => shadowColor;
        set { shadowColor = value; Version++; }
    }

    Color shadowColor = new(0.62f, 0.6f, 0.72f);

    public Texture? MainTexture
    {
        get => mainTexture;
        set { mainTexture = value; Version++; }
    }

    Texture? mainTexture;

    /// <summary>The toon outline's colour, drawn when <see cref="OutlineWidth"/> is above 0.</summary>
    public Color OutlineColor
    {
        get => outlineColor;
        set { outlineColor = value; Version++; }
    }

    Color outlineColor = Color.Black;

    /// <summary>How far the toon outline stands out of the mesh, in world units; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set { outlineWidth = value; Version++; }
    }

    float outlineWidth;

    /// <summary>Whether meshes with this material take part in the world bend.</summary>
    public bool Bend
    {
        get => bend;
        set { bend = value; Version++; }
    }

    bool bend = true;

    /// <summary>Blended over what is behind it, drawn after the opaque meshes.</summary>
    public bool Transparent
    {
        get => transparent;
        set { transparent = value; Version++; }
    }

    bool transparent;

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Shader = Shader, Color = Color, Shading = Shading, HighlightColor = HighlightColor, ShadowColor = ShadowColor,
        MainTexture = MainTexture, Bend = Bend, Transparent = Transparent, OutlineColor = OutlineColor, OutlineWidth = OutlineWidth,
        floatsToCopy = new Dictionary<string, float>(floats, StringComparer.Ordinal),
    };

    // Clone's floats travel through an init-only setter so the dictionary stays read-only to callers.
    Dictionary<string, float> floatsToCopy
    {
        init
        {
            foreach (var kv in value) floats[kv.Key] = kv.Value;
        }
    }

    public void SetFloat(string name, float value)
    {
        if (name == OutlineWidthProperty) OutlineWidth = value;
        else floats[name] = value;
    }

    public float GetFloat(string name) => name == OutlineWidthProperty ? OutlineWidth : floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => name == OutlineWidthProperty || floats.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => floats;

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty: Color = value; break;
            case HighlightColorProperty: HighlightColor = value; break;
            case ShadowColorProperty: ShadowColor = value; break;
            case OutlineColorProperty: OutlineColor = value; break;
            default: throw new ArgumentException($"Material '{Name}' has no colour named '{name}'.", nameof(name));
        }
    }

    public Color GetColor(string name) => name switch
    {
        ColorProperty => Color,
        HighlightColorProperty => HighlightColor,
        ShadowColorProperty => ShadowColor,
        OutlineColorProperty => OutlineColor,
        _ => throw new ArgumentException($"Material '{Name}' has no colour named '{name}'.", nameof(name)),
    };

    public Texture? GetTexture(string name) => name == MainTextureProperty ? MainTexture : null;
}

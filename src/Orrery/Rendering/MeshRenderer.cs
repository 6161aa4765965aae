using Orrery.SceneGraph;

namespace Orrery.Rendering;

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material, optionally with per-renderer overrides.</summary>
public sealed class MeshRenderer : Behaviour, ITransformWatcher
{
    readonly MaterialPropertyBlock block = new();
    MeshFilter? filter;
    RenderModule? module;
    Material? material;

    public Material? Material
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            Changed();
        }
    }

    /// <summary>Bumped whenever the property block or the alpha changes, so the backend can re-sort or re-batch.</summary>
    public int PropertyVersion { get; private set; }

    /// <summary>
    /// How opaque the whole renderer draws, 0 to 1, multiplied into its colour. Below 1 it is drawn on its
    /// own, blended over the opaque world, never in a batch.
    /// </summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == alpha) return;
            alpha = value;
            PropertyVersion++;
            Changed();
        }
    }

    float alpha = 1f;

    /// <summary>Whether <see cref="Alpha"/> makes this renderer see-through.</summary>
    public bool Faded => alpha < 1f;

    public bool HasPropertyBlock => !block.IsEmpty;

    /// <summary>Whether the bending shader draws this renderer; false for flat overlays.</summary>
    public bool Bend => Material?.Bend ?? true;

    internal RendererBatchState? batchState;
    // Where the batcher keeps it while it is in no batch; -1 otherwise.
    internal int looseIndex = -1;
    // Came with a scene just loaded: its transform's version then, and it joins a batch when first tracked if it
    // has not moved since, without waiting to settle; -1 otherwise.
    internal int settleVersion = -1;

    public Mesh? Mesh
    {
        get
        {
            filter ??= GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    /// <summary>Copies this renderer's overrides for <paramref name="materialIndex"/> into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into, int materialIndex = 0)
    {
        CheckIndex(materialIndex);
        into.CopyFrom(block);
    }

    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex = 0)
    {
        CheckIndex(materialIndex);
        if (properties is null) block.Clear();
        else block.CopyFrom(properties);
        PropertyVersion++;
        Changed();
    }

    /// <summary>Tells the batcher that what this renderer draws, or where, is no longer what it merged.</summary>
    internal void Changed()
    {
        if (batchState?.Batch is not null) module?.Batcher.Unbatch(this);
    }

    void ITransformWatcher.TransformChanged(Transform t) => Changed();

    void CheckIndex(int materialIndex)
    {
        // One material per renderer: the meshes carry their colours in the vertices instead of sub-meshes.
        if (materialIndex != 0) throw new ArgumentOutOfRangeException(nameof(materialIndex), $"Renderer on '{gameObject.Name}' has one material; index {materialIndex} does not exist.");
    }

    /// <summary>The colours and texture this renderer draws with: the material's, overridden by the property block.</summary>
    public void Resolve(out Color color, out Color highlight, out Color shadow, out Texture? texture)
    {
        var m = Material;
        color = m?.Color ?? Color.White;
        highlight = m?.HighlightColor ?? Color.White;
        shadow = m?.ShadowColor ?? Color.Grey;
        texture = m?.MainTexture;
        if (alpha < 1f) color = color.WithAlpha(color.A * alpha);
        if (block.IsEmpty) return;
        if (block.TryGetColor(Material.ColorProperty, out var c)) color = c.WithAlpha(c.A * alpha);
        if (block.TryGetColor(Material.HighlightColorProperty, out var h)) highlight = h;
        if (block.TryGetColor(Material.ShadowColorProperty, out var s)) shadow = s;
        if (block.TryGetTexture(Material.MainTextureProperty, out var t)) texture = t;
    }

    /// <summary>The toon outline this renderer draws with: the material's, overridden by the property block; width 0 for none.</summary>
    public void ResolveOutline(out Color color, out float width)
    {
        var m = Material;
        color = m?.OutlineColor ?? Color.Black;
        width = m?.OutlineWidth ?? 0f;
        if (block.IsEmpty) return;
        if (block.TryGetColor(Material.OutlineColorProperty, out var c)) color = c;
        if (block.TryGetFloat(Material.OutlineWidthProperty, out var w)) width = w;
    }

    protected override void OnEnable()
    {
        module = Host.GetModule<RenderModule>();
        filter ??= GetComponent<MeshFilter>();
        module.Add(this);
    }

    protected override void OnDisable() => module?.Remove(this);
}

using System.Numerics;

namespace Orrery.Rendering;

/// <summary>A picture for the UI: a texture, and borders that stay unstretched when the image is sliced.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Left, bottom, right, top, in texture pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Size => new(Texture.Width, Texture.Height);
}

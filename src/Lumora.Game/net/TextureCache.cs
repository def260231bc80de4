using Lumora.Engine.Rendering;

namespace Multiplayer;

/// <summary>One cached guild logo of the connection client.</summary>
public sealed class TextureCache
{
    public Texture? texture;

    /// <summary>Real seconds since start-up when the entry was stored or last replaced.</summary>
    public float time;

    private Sprite? _sprite;

    /// <summary>The one sprite every tag and page of this guild draws, made again when the texture is replaced.</summary>
    public Sprite? Sprite
    {
        get
        {
            if (texture == null || texture.IsDestroyed) return null;
            if (_sprite == null || !ReferenceEquals(_sprite.Texture, texture)) _sprite = Sprite.Create(texture, name: "GuildLogo");
            return _sprite;
        }
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a colour multiplied with the main texture and the vertex colours, lit by
/// the scene's lights. One material can be shared by many renderers: changing it changes all of them
/// (see <see cref="MeshRenderer.Material"/> for a per-object copy).
/// </summary>
public sealed class Material
{
    private static int _nextId;

    public Material(string name, Color? color = null, Texture? mainTexture = null)
    {
        Name = name;
        Color = color ?? Color.White;
        MainTexture = mainTexture;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A copy of another material (its texture is shared, not copied).</summary>
    public Material(Material source)
        : this(source.Name, source.Color, source.MainTexture)
    {
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Emission = source.Emission;
        Transparent = source.Transparent;
        Unlit = source.Unlit;
        ShadowStandIn = source.ShadowStandIn;
        ShadowCaster = source.ShadowCaster;
    }

    public string Name { get; set; }

    /// <summary>A number unique to this material (draw order and grouping).</summary>
    public int Id { get; }

    /// <summary>Multiplies the texture and the vertex colours; its alpha is the surface's opacity when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; }

    /// <summary>The surface's texture; null draws plain white (only colour and vertex colours show).</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>How often the main texture repeats across the texture coordinates.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Shift of the main texture, in texture widths.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Light the surface gives off by itself (added after lighting, not fogged away as strongly).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Blended over what is behind it, drawn after every opaque surface, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignores the lights (full colour), still fogged.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Stands in for the sun's shadow (a soft round shadow under a model): not drawn where the sun's
    /// shadow map casts the real one, so the ground is never darkened twice.
    /// </summary>
    public bool ShadowStandIn { get; set; }

    /// <summary>Whether opaque, lit surfaces of this material cast the sun's shadow (the ground turns it off: it only takes shadows).</summary>
    public bool ShadowCaster { get; set; } = true;

    /// <summary>Whether surfaces of this material cast the sun's shadow: opaque, lit casters do (glass, flashes and stand-ins never).</summary>
    public bool CastsShadows => ShadowCaster && !Transparent && !Unlit;

    public override string ToString() => Name;
}

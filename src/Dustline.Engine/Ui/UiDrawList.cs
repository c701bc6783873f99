using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Ui;

/// <summary>What a <see cref="UiDrawCommand"/> draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, rounded when <see cref="UiDrawCommand.Radius"/> is above 0.</summary>
    Rect,

    /// <summary>The outline of a (rounded) rectangle, <see cref="UiDrawCommand.Thickness"/> wide.</summary>
    Outline,

    /// <summary>A part of a texture stretched over the rectangle.</summary>
    Texture,

    /// <summary>Triangles from the vertex list (a radial fill), textured when a texture is given.</summary>
    Triangles,

    /// <summary>A laid-out text, placed at the rectangle's corner and scaled.</summary>
    Text,

    /// <summary>Drawing is clipped to the rectangle until the matching <see cref="ClipEnd"/>.</summary>
    ClipBegin,

    ClipEnd,
}

/// <summary>One drawing step in window pixels.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Color Color;
    public float Radius;
    public float Thickness;
    public Texture? Texture;

    /// <summary>The texture's part in pixels (Texture), or nothing.</summary>
    public Rect Source;

    public TextLayout? Text;

    /// <summary>Window pixels per text unit (Text).</summary>
    public float Scale;

    /// <summary>Shadow colour; alpha 0 draws none (Text).</summary>
    public Color Shadow;

    /// <summary>First vertex and vertex count in the list's vertex buffer (Triangles).</summary>
    public int VertexStart;

    public int VertexCount;
}

/// <summary>
/// The UI's drawing for one frame as a list of commands in window pixels, built on the CPU whether or
/// not a window exists (tests and the benchmark look at it), then carried out by raylib.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[256];
    private Vector2[] _positions = new Vector2[256];
    private Vector2[] _uvs = new Vector2[256];
    private int _vertexCount;

    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, Count);

    internal ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, _vertexCount);

    public void Clear()
    {
        Count = 0;
        _vertexCount = 0;
    }

    public void Add(in UiDrawCommand c)
    {
        if (c.Color.A <= 0f && c.Kind is not (UiDrawKind.ClipBegin or UiDrawKind.ClipEnd or UiDrawKind.Text)) return;
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        _commands[Count++] = c;
    }

    public void Rect(Rect r, Color color, float radius = 0f) =>
        Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = r, Color = color, Radius = radius });

    public void Outline(Rect r, Color color, float thickness, float radius = 0f) =>
        Add(new UiDrawCommand { Kind = UiDrawKind.Outline, Rect = r, Color = color, Radius = radius, Thickness = thickness });

    public void Image(Rect r, Texture texture, Rect source, Color tint) =>
        Add(new UiDrawCommand { Kind = UiDrawKind.Texture, Rect = r, Texture = texture, Source = source, Color = tint });

    public void Text(Rect r, TextLayout text, float scale, Color color, Color shadow) =>
        Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = r, Text = text, Scale = scale, Color = color, Shadow = shadow });

    public void ClipBegin(Rect r) => Add(new UiDrawCommand { Kind = UiDrawKind.ClipBegin, Rect = r });

    public void ClipEnd() => Add(new UiDrawCommand { Kind = UiDrawKind.ClipEnd });

    /// <summary>Triangles whose corners are given in 0..1 of <paramref name="r"/> (y down); uvs map into <paramref name="source"/>.</summary>
    public void Triangles(Rect r, ReadOnlySpan<Vector2> unitCorners, Texture? texture, Rect source, Color color)
    {
        if (unitCorners.Length < 3 || color.A <= 0f) return;
        var start = _vertexCount;
        EnsureVertices(_vertexCount + unitCorners.Length);
        foreach (var u in unitCorners)
        {
            _positions[_vertexCount] = new Vector2(r.X + u.X * r.Width, r.Y + u.Y * r.Height);
            _uvs[_vertexCount] = texture == null ? Vector2.Zero
                : new Vector2((source.X + u.X * source.Width) / texture.Width, (source.Y + u.Y * source.Height) / texture.Height);
            _vertexCount++;
        }
        Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Triangles, Rect = r, Texture = texture, Source = source, Color = color,
            VertexStart = start, VertexCount = unitCorners.Length,
        });
    }

    private void EnsureVertices(int n)
    {
        if (n <= _positions.Length) return;
        var size = Math.Max(n, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _uvs, size);
    }
}

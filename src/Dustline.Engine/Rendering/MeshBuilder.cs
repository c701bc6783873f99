using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Builds a <see cref="Mesh"/> from primitives (box, cylinder, cone, sphere, capsule, plane, quads)
/// and other meshes, each placed by a transform (row-vector convention, as <see cref="Transform.LocalToWorld"/>).
/// Every primitive comes with outward normals, front faces outward and texture coordinates from 0 to 1
/// that read the right way round when the face is seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;

    /// <summary>
    /// When set, every primitive added also adds a plain box of its size here (primitives smaller than
    /// <see cref="CoarseMinSize"/> are left out): a cheap stand-in of the same shape for far away.
    /// </summary>
    public MeshBuilder? Coarse { get; set; }

    /// <summary>Primitives whose largest side is below this are left out of <see cref="Coarse"/>.</summary>
    public float CoarseMinSize { get; set; } = 0.1f;

    private void AddCoarse(Vector3 size, Color color, Matrix4x4 m)
    {
        if (Coarse == null) return;
        // the size that counts is the one after the placement's scale
        var scaled = new Vector3(size.X * new Vector3(m.M11, m.M12, m.M13).Length(), size.Y * new Vector3(m.M21, m.M22, m.M23).Length(),
            size.Z * new Vector3(m.M31, m.M32, m.M33).Length());
        if (MathF.Max(scaled.X, MathF.Max(scaled.Y, scaled.Z)) < CoarseMinSize) return;
        var coarse = Coarse;
        Coarse = null;
        try
        {
            coarse.AddBox(size, color, m);
        }
        finally
        {
            Coarse = coarse;
        }
    }

    public int TriangleCount => _indices.Count / 3;

    /// <summary>A placement matrix: scale, then rotation by Euler angles in degrees, then translation.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathX.Euler(eulerDegrees))
        * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    // ---- raw geometry ----

    /// <summary>Adds a vertex in the builder's space and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices; its front is the side cross(b - a, c - a) points to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// Adds a flat quad given as seen from its front: bottom-left, top-left, top-right, bottom-right.
    /// The texture's top-left corner is at the top-left corner.
    /// </summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Color color)
    {
        var n = MathX.NormalizedOrZero(Vector3.Cross(topLeft - bottomLeft, topRight - bottomLeft));
        var i = AddVertex(bottomLeft, n, new Vector2(0, 1), color);
        AddVertex(topLeft, n, new Vector2(0, 0), color);
        AddVertex(topRight, n, new Vector2(1, 0), color);
        AddVertex(bottomRight, n, new Vector2(1, 1), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A rectangle centred on <paramref name="center"/> facing <paramref name="normal"/>, with <paramref name="up"/> as the texture's up.</summary>
    public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float width, float height, Color color)
    {
        var right = Vector3.Cross(normal, up) * (width * 0.5f);
        var u = up * (height * 0.5f);
        AddQuad(center - right - u, center - right + u, center + right + u, center + right - u, color);
    }

    // ---- primitives ----

    /// <summary>A box of <paramref name="size"/> centred on the origin of <paramref name="m"/>; each face has its own vertices (flat shading).</summary>
    public void AddBox(Vector3 size, Color color, Matrix4x4 m)
    {
        AddCoarse(size, color, m);
        var start = VertexCount;
        var startIndex = _indices.Count;
        var h = size * 0.5f;
        AddFace(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, color);
        AddFace(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, size.Z, size.Y, color);
        AddFace(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, size.X, size.Z, color);
        AddFace(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, size.X, size.Z, color);
        AddFace(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, color);
        AddFace(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, size.X, size.Y, color);
        ApplyTransform(start, startIndex, m);
    }

    public void AddBox(Vector3 center, Vector3 size, Color color) => AddBox(size, color, Matrix4x4.CreateTranslation(center));

    /// <summary>
    /// A cylinder (or a truncated cone) along the Y axis of <paramref name="m"/>, from -height/2 to
    /// +height/2, with smooth sides and flat caps. A top radius of 0 makes a cone.
    /// </summary>
    public void AddCylinder(float radiusBottom, float radiusTop, float height, int segments, Color color, Matrix4x4 m, bool caps = true)
    {
        var r = MathF.Max(radiusBottom, radiusTop) * 1.6f; // a box about as wide as the round shape looks
        AddCoarse(new Vector3(r, height, r), color, m);
        segments = Math.Max(3, segments);
        var start = VertexCount;
        var startIndex = _indices.Count;
        var hh = height * 0.5f;
        var slope = height > 0f ? (radiusBottom - radiusTop) / height : 0f;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (s, c) = MathF.SinCos(a);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            var u = (float)i / segments;
            AddVertex(new Vector3(c * radiusBottom, -hh, s * radiusBottom), n, new Vector2(u, 1), color);
            AddVertex(new Vector3(c * radiusTop, hh, s * radiusTop), n, new Vector2(u, 0), color);
        }
        for (var i = 0; i < segments; i++)
        {
            var b0 = start + i * 2;
            // bottom i, top i, top i+1, bottom i+1 as seen from outside
            if (radiusTop > 0f) AddTriangle(b0, b0 + 1, b0 + 3);
            if (radiusBottom > 0f) AddTriangle(b0, b0 + 3, b0 + 2);
        }
        if (caps)
        {
            if (radiusTop > 0f) AddDisc(hh, radiusTop, segments, Vector3.UnitY, color);
            if (radiusBottom > 0f) AddDisc(-hh, radiusBottom, segments, -Vector3.UnitY, color);
        }
        ApplyTransform(start, startIndex, m);
    }

    /// <summary>A cone along Y, base at -height/2, tip at +height/2.</summary>
    public void AddCone(float radius, float height, int segments, Color color, Matrix4x4 m) =>
        AddCylinder(radius, 0f, height, segments, color, m);

    private void AddDisc(float y, float radius, int segments, Vector3 normal, Color color)
    {
        var center = AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f), color);
        for (var i = 0; i <= segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            AddVertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f - s * 0.5f), color);
        }
        for (var i = 0; i < segments; i++)
        {
            var r0 = center + 1 + i;
            if (normal.Y > 0f) AddTriangle(center, r0 + 1, r0);
            else AddTriangle(center, r0, r0 + 1);
        }
    }

    /// <summary>A sphere centred on the origin of <paramref name="m"/> (latitude rings, longitude segments).</summary>
    public void AddSphere(float radius, int rings, int segments, Color color, Matrix4x4 m) =>
        AddRounded(radius, 0f, rings, segments, color, m);

    /// <summary>A capsule along Y of total <paramref name="height"/> (caps included) centred on the origin of <paramref name="m"/>.</summary>
    public void AddCapsule(float radius, float height, int segments, Color color, Matrix4x4 m) =>
        AddRounded(radius, MathF.Max(0f, height - 2f * radius), Math.Max(2, segments / 3) * 2, segments, color, m);

    private void AddRounded(float radius, float cylinder, int rings, int segments, Color color, Matrix4x4 m)
    {
        AddCoarse(new Vector3(radius * 1.6f, radius * 1.6f + cylinder, radius * 1.6f), color, m);
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var start = VertexCount;
        var startIndex = _indices.Count;
        var half = cylinder * 0.5f;
        // With a cylinder part the equator ring is doubled: once for the upper cap, once for the lower.
        var split = cylinder > 0f;
        var ringList = new List<(float Phi, float Offset)>();
        for (var j = 0; j <= rings; j++)
        {
            var phi = MathF.PI * j / rings;
            if (!split) ringList.Add((phi, 0f));
            else if (j * 2 < rings) ringList.Add((phi, half));
            else if (j * 2 == rings)
            {
                ringList.Add((phi, half));
                ringList.Add((phi, -half));
            }
            else ringList.Add((phi, -half));
        }
        var totalHeight = 2f * radius + cylinder;
        foreach (var (phi, offset) in ringList)
        {
            var (sp, cp) = MathF.SinCos(phi);
            for (var i = 0; i <= segments; i++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
                var n = new Vector3(sp * c, cp, sp * s);
                var p = n * radius + new Vector3(0, offset, 0);
                AddVertex(p, n, new Vector2((float)i / segments, 0.5f - p.Y / totalHeight), color);
            }
        }
        var stride = segments + 1;
        for (var j = 0; j < ringList.Count - 1; j++)
        {
            var topPole = j == 0;
            var bottomPole = j == ringList.Count - 2;
            for (var i = 0; i < segments; i++)
            {
                var upper = start + j * stride + i;
                var lower = upper + stride;
                // lower i, upper i, upper i+1, lower i+1 as seen from outside; skip the triangle that collapses at a pole
                if (!topPole) AddTriangle(lower, upper, upper + 1);
                if (!bottomPole) AddTriangle(lower, upper + 1, lower + 1);
            }
        }
        ApplyTransform(start, startIndex, m);
    }

    /// <summary>A flat rectangle in the XZ plane of <paramref name="m"/> facing +Y, split into a grid; uvs run 0 to <paramref name="uvScale"/>.</summary>
    public void AddPlane(float width, float depth, Color color, Matrix4x4 m, int subdivisions = 1, Vector2? uvScale = null)
    {
        subdivisions = Math.Max(1, subdivisions);
        var scale = uvScale ?? Vector2.One;
        var start = VertexCount;
        var startIndex = _indices.Count;
        for (var j = 0; j <= subdivisions; j++)
            for (var i = 0; i <= subdivisions; i++)
            {
                var fx = (float)i / subdivisions;
                var fz = (float)j / subdivisions;
                AddVertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY,
                    new Vector2(fx * scale.X, (1f - fz) * scale.Y), color);
            }
        var stride = subdivisions + 1;
        for (var j = 0; j < subdivisions; j++)
            for (var i = 0; i < subdivisions; i++)
            {
                var bl = start + j * stride + i;
                var tl = bl + stride;
                AddTriangle(bl, tl, tl + 1);
                AddTriangle(bl, tl + 1, bl + 1);
            }
        ApplyTransform(start, startIndex, m);
    }

    /// <summary>Appends a mesh placed by <paramref name="m"/>, its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 m, Color? tint = null)
    {
        var start = VertexCount;
        var startIndex = _indices.Count;
        var t = tint ?? Color.White;
        for (var i = 0; i < mesh.VertexCount; i++)
            AddVertex(mesh.Positions[i], mesh.Normals[i], mesh.Uvs[i], mesh.Colors[i] * t);
        foreach (var idx in mesh.Indices) _indices.Add(start + idx);
        ApplyTransform(start, startIndex, m);
    }

    /// <summary>Recolours every vertex added from <paramref name="fromVertex"/> on.</summary>
    public void Recolor(int fromVertex, Color color)
    {
        for (var i = fromVertex; i < _colors.Count; i++) _colors[i] = color;
    }

    private void ApplyTransform(int startVertex, int startIndex, Matrix4x4 m)
    {
        if (m.IsIdentity) return;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var i = startVertex; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], m);
            _normals[i] = MathX.NormalizedOrZero(Vector3.TransformNormal(_normals[i], normalMatrix));
        }
        // A mirroring transform turns the faces inside out: swap two corners to keep fronts outward.
        if (m.GetDeterminant() < 0f)
            for (var i = startIndex; i < _indices.Count; i += 3)
                (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
    }

    /// <summary>Makes the mesh. Throws when more vertices were added than one mesh holds.</summary>
    public Mesh ToMesh(string name) =>
        new(name, [.. _positions], [.. _normals], [.. _uvs], [.. _colors], [.. _indices]);

    // ---- one-primitive meshes ----

    public static Mesh Box(Vector3 size, Color? color = null) => One("Box", b => b.AddBox(size, color ?? Color.White, Matrix4x4.Identity));

    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null) =>
        One("Cylinder", b => b.AddCylinder(radius, radius, height, segments, color ?? Color.White, Matrix4x4.Identity));

    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null) =>
        One("Cone", b => b.AddCone(radius, height, segments, color ?? Color.White, Matrix4x4.Identity));

    public static Mesh Sphere(float radius, int rings = 8, int segments = 12, Color? color = null) =>
        One("Sphere", b => b.AddSphere(radius, rings, segments, color ?? Color.White, Matrix4x4.Identity));

    public static Mesh Capsule(float radius, float height, int segments = 12, Color? color = null) =>
        One("Capsule", b => b.AddCapsule(radius, height, segments, color ?? Color.White, Matrix4x4.Identity));

    public static Mesh Plane(float width, float depth, int subdivisions = 1, Color? color = null, Vector2? uvScale = null) =>
        One("Plane", b => b.AddPlane(width, depth, color ?? Color.White, Matrix4x4.Identity, subdivisions, uvScale));

    /// <summary>One mesh from several placed meshes.</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m) in parts) b.AddMesh(mesh, m);
        return b.ToMesh(name);
    }

    private static Mesh One(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.ToMesh(name);
    }
}

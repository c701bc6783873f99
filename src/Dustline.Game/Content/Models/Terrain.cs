using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

public static partial class Models
{
    /// <summary>
    /// Ground with height: a square grid of <paramref name="cells"/> by <paramref name="cells"/> quads
    /// <paramref name="size"/> metres across, centred on the origin, lifted by <paramref name="height"/> and
    /// tinted by <paramref name="tint"/> (height and slope in, vertex colour out) under the tiled sand
    /// texture. Smooth normals come from the neighbouring heights. Static; <paramref name="key"/> names
    /// the shared mesh.
    /// </summary>
    public static SceneObject Terrain(string key, float size, int cells, Func<float, float, float> height, Func<float, float, Color> tint, string name = "Ground")
    {
        var mesh = Cached($"Terrain.{key}", b =>
        {
            var step = size / cells;
            var half = size * 0.5f;
            var n = cells + 1;
            for (var j = 0; j < n; j++)
                for (var i = 0; i < n; i++)
                {
                    var x = -half + i * step;
                    var z = -half + j * step;
                    var y = height(x, z);
                    var dx = height(x + step, z) - height(x - step, z);
                    var dz = height(x, z + step) - height(x, z - step);
                    var normal = Vector3.Normalize(new Vector3(-dx, 2f * step, -dz));
                    b.AddVertex(new Vector3(x, y, z), normal, new Vector2(x / 8f, z / 8f), tint(y, 1f - normal.Y));
                }
            for (var j = 0; j < cells; j++)
                for (var i = 0; i < cells; i++)
                {
                    var a = j * n + i;
                    b.AddTriangle(a, a + n, a + n + 1);
                    b.AddTriangle(a, a + n + 1, a + 1);
                }
        });
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(mesh, Textures.GroundMaterials.Sand, true);
        return o;
    }
}

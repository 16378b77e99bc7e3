using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>A beam of light seen in the air: an open cone, glowing additively, that fades as the camera comes close.</summary>
public static class LightShaft
{
    /// <summary>A beam from <paramref name="top"/> straight down to the floor under it.</summary>
    public static ShaftVolume Add(GameObject parent, Vector3 top, float topRadius, float bottomRadius, Color color, float multiplier = 60f)
    {
        var go = Child(parent, "LightShaft", top);
        var material = new Material("Particles/Additive") { Name = "LightShaft" };
        material.SetColor(ShaftVolume.TintName, color);
        var r = AddMesh(go, Cone(topRadius, bottomRadius, top.Y, 32), material);
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return go.AddComponent<ShaftVolume>(s => s.multiplier = multiplier);
    }

    /// <summary>An open cone hanging from y = 0 down to y = -height, seen from inside and outside; brighter at the top.</summary>
    public static Mesh Cone(float topRadius, float bottomRadius, float height, int segments)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            verts.Add(dir * topRadius);
            verts.Add(dir * bottomRadius - new Vector3(0f, height, 0f));
            normals.Add(dir);
            normals.Add(dir);
            colors.Add(Color.White);
            colors.Add(new Color(1f, 1f, 1f, 0.15f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange(new[] { a, c, b, b, c, d, a, b, c, b, d, c });
        }
        var mesh = new Mesh
        {
            Name = "LightShaft",
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}

using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// The sky over a level: a dome painted with <see cref="WorldTexture.SkyDay"/> or <see cref="WorldTexture.SkyNight"/>
/// that rides with the main camera, sized just inside the camera's drawing distance so it is always behind
/// everything else. It is unlit, casts no shadow and takes no fog (the fog fades into its horizon colour).
/// </summary>
public sealed class SkyDome : Behaviour
{
    /// <summary>A material with this property draws without fog.</summary>
    public const string NoFogProperty = "_NoFog";

    /// <summary>The share of the drawing distance the dome sits at.</summary>
    public const float DistanceShare = 0.9f;

    private Camera? following;

    protected override void LateUpdate()
    {
        // The main camera is looked up only when the one followed has gone or been switched off (the lookup allocates).
        if (!following.IsAlive() || !following!.Enabled || !following.GameObject.ActiveInHierarchy) following = Camera.Main;
        var cam = following;
        if (!cam.IsAlive()) return;
        float far = MathF.Min(cam!.FarClip, QualitySettings.Current.DrawDistance) * DistanceShare;
        Transform.Position = cam.Transform.Position;
        Transform.LocalScale = new Vector3(far);
    }

    /// <summary>Adds the sky dome for day or night under <paramref name="parent"/>.</summary>
    public static SkyDome Build(GameObject parent, bool night)
    {
        var go = Child(parent, "Sky", Vector3.Zero);
        RenderSettings.SkyDrawn = true;
        var material = new Material("Unlit/Texture") { Name = night ? "NightSky" : "DaySky", MainTexture = WorldTextures.Get(night ? WorldTexture.SkyNight : WorldTexture.SkyDay) };
        material.SetFloat(NoFogProperty, 1f);
        var r = AddMesh(go, DomeMesh(), material);
        r.CastShadows = false;
        r.ReceiveShadows = false;
        go.Transform.LocalScale = new Vector3(100f);
        if (night)
        {
            // Stars are points of their own: a texel of the sky would be a blur the size of a coin on screen.
            var stars = Child(go, "Stars", Vector3.Zero);
            var starMaterial = new Material("Unlit/Color") { Name = "Stars" };
            starMaterial.SetFloat(NoFogProperty, 1f);
            var sr = AddMesh(stars, StarMesh(), starMaterial);
            sr.CastShadows = false;
            sr.ReceiveShadows = false;
        }
        return go.AddComponent<SkyDome>();
    }

    /// <summary>A unit dome seen from inside, from <see cref="WorldSky.LowestElevation"/> to the zenith, mapped as the sky textures are.</summary>
    public static Mesh DomeMesh(int sides = 32, int rings = 10)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            for (int i = 0; i <= sides; i++)
            {
                float u = i / (float)sides;
                verts.Add(WorldSky.Direction(u, v));
                uvs.Add(new Vector2(u, v));
            }
        }
        int row = sides + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < sides; i++)
            {
                int a = r * row + i, b = a + 1, c = a + row, d = c + 1;
                // Seen from inside: the face normal points at the centre.
                AddInward(verts, tris, a, b, d);
                AddInward(verts, tris, a, d, c);
            }
        var mesh = new Mesh
        {
            Name = "SkyDome",
            Vertices = verts.ToArray(),
            Normals = verts.Select(v => -v).ToArray(),
            UV = uvs.ToArray(),
            Triangles = tris.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>About 600 stars as tiny quads just inside the unit dome, brighter and more of them high up.</summary>
    public static Mesh StarMesh(int count = 600)
    {
        var batch = new MeshBatch("Stars");
        for (int i = 0; i < count; i++)
        {
            float u = TileNoise.Hash(i, 1, 901), v = 0.25f + 0.75f * MathF.Sqrt(TileNoise.Hash(i, 2, 901));
            var d = WorldSky.Direction(u, v) * 0.98f;
            if (d.Y < 0.06f) continue;
            float b = 0.45f + 0.55f * TileNoise.Hash(i, 3, 901) * Math.Clamp(d.Y * 2f, 0f, 1f);
            float size = 0.0016f + 0.0016f * TileNoise.Hash(i, 4, 901);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
            if (float.IsNaN(right.X)) continue;
            var up = Vector3.Cross(d, right);
            var tint = TileNoise.Hash(i, 5, 901) > 0.8f ? new Color(b, b * 0.9f, b * 0.75f) : new Color(b * 0.9f, b * 0.95f, b);
            batch.Quad(d - right * size - up * size, d + right * size - up * size, d + right * size + up * size, d - right * size + up * size, -d, tint);
        }
        return batch.Build()[0];
    }

    private static void AddInward(List<Vector3> verts, List<int> tris, int a, int b, int c)
    {
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (n.LengthSquared() < 1e-12f) return;
        var centre = (verts[a] + verts[b] + verts[c]) / 3f;
        if (Vector3.Dot(n, centre) <= 0f) tris.AddRange(new[] { a, b, c });
        else tris.AddRange(new[] { a, c, b });
    }
}

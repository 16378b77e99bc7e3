using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The garage's room as built in the real scene: a handful of merged meshes with a textured floor, the game's
/// name lit on the back wall and reading the right way round from the room, and a workshop that keeps clear of
/// the turntable and of every class's camera orbit, with each camera inside the room.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShowroomTests
{
    private static GameObject Room(GarageRig rig) =>
        rig.Engine.FindObjectsOfType<MeshRenderer>().Select(r => r.GameObject.Transform.Parent?.GameObject)
            .First(g => g is not null && g.Name == "Showroom")!;

    [Fact]
    public void The_room_is_a_few_merged_meshes_with_a_textured_floor_and_a_glowing_sign()
    {
        using var rig = new GarageRig();
        var renderers = Room(rig).GetComponentsInChildren<MeshRenderer>();

        // One draw per surface: the whole room, dressing and all, stays a handful of draw calls.
        var materials = renderers.Select(r => r.SharedMaterial!.Name).ToList();
        Assert.Equal(materials.Count, materials.Distinct().Count());
        Assert.InRange(renderers.Length, 5, 10);
        int triangles = renderers.Sum(r => r.GameObject.GetComponent<MeshFilter>()!.Mesh!.Triangles.Length / 3);
        Assert.InRange(triangles, 1000, 15000);

        // The floor is textured concrete covering the whole room, and it casts no shadow (nor does the ceiling).
        var floor = renderers.Single(r => r.SharedMaterial!.Name == nameof(WorldSurface.Concrete));
        Assert.Same(WorldTextures.Get(WorldTexture.Concrete), floor.SharedMaterial!.MainTexture);
        Assert.False(floor.CastShadows);
        var floorSize = floor.GameObject.GetComponent<MeshFilter>()!.Mesh!.Bounds.Size;
        Assert.True(floorSize.X >= 2 * ShowroomDressing.HalfSize && floorSize.Z >= 2 * ShowroomDressing.HalfSize, "floor " + floorSize);

        // The lights and the sign glow whatever the lighting.
        var lamps = renderers.Single(r => r.SharedMaterial!.Name == "Lamps");
        Assert.False(lamps.SharedMaterial!.Shader.Lit);

        // The vehicle stands on the turntable's top.
        Assert.Equal(ShowroomDressing.TurntableTop, rig.Select(VehicleType.Car).point!.Position.Y, 3);
    }

    [Fact]
    public void The_sign_spells_the_name_left_to_right_for_a_camera_in_the_room()
    {
        using var rig = new GarageRig();
        var lamps = Room(rig).GetComponentsInChildren<MeshRenderer>().Single(r => r.SharedMaterial!.Name == "Lamps");
        var mesh = lamps.GameObject.GetComponent<MeshFilter>()!.Mesh!;

        // The scene's own camera, standing in the room and looking straight at the back wall.
        var camera = rig.Engine.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
        camera.GetComponent<Kv_ShowroomCamera>()!.Enabled = false;
        camera.Transform.Position = new Vector3(0, ShowroomDressing.SignHeight, 0);
        camera.Transform.Rotation = QuaternionMath.Euler(0, 180, 0);

        Vector2 S(Vector3 p) { var q = camera.WorldToScreenPoint(p); return new Vector2(q.X, q.Y); }
        var faces = LetterFaces(mesh).Select(f => (A: S(f.A), B: S(f.B), C: S(f.C))).ToList();
        Assert.NotEmpty(faces);

        // Read the dots back off the screen, in reading order.
        float left = faces.Min(f => MathF.Min(f.A.X, MathF.Min(f.B.X, f.C.X)));
        float right = faces.Max(f => MathF.Max(f.A.X, MathF.Max(f.B.X, f.C.X)));
        float bottom = faces.Min(f => MathF.Min(f.A.Y, MathF.Min(f.B.Y, f.C.Y)));
        float top = faces.Max(f => MathF.Max(f.A.Y, MathF.Max(f.B.Y, f.C.Y)));
        string text = ShowroomDressing.SignText;
        int columns = text.Length * 6 - 1;
        for (int row = 0; row < 7; row++)
            for (int col = 0; col < columns; col++)
            {
                var centre = new Vector2(left + (col + 0.5f) * (right - left) / columns, top - (row + 0.5f) * (top - bottom) / 7);
                bool lit = faces.Any(f => Inside(centre, f.A, f.B, f.C));
                bool wanted = col % 6 < 5 && ShowroomDressing.Glyph(text[col / 6])![row][col % 6] == 'X';
                Assert.True(wanted == lit, $"dot {col % 6},{row} of '{text[col / 6]}' is {(lit ? "lit" : "dark")}");
            }
    }

    /// <summary>The letters' faces: the triangles of the lamps nearest the room on the back wall, facing into it.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> LetterFaces(Mesh mesh)
    {
        float back = -ShowroomDressing.HalfSize;
        var faces = new List<(Vector3, Vector3, Vector3)>();
        var v = mesh.Vertices;
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (v[mesh.Triangles[t]], v[mesh.Triangles[t + 1]], v[mesh.Triangles[t + 2]]);
            bool onSign = new[] { a, b, c }.All(p => p.Z > back + 0.6f && p.Z < back + 1f && p.Y > 2f);
            if (onSign && Vector3.Cross(b - a, c - a).Z != 0f) faces.Add((a, b, c));
        }
        return faces;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Fact]
    public void The_workshop_keeps_to_the_walls_clear_of_the_turntable_and_every_camera_orbit()
    {
        using var rig = new GarageRig();
        var garage = rig.Find<GarageMenu>();
        var camera = garage.ShowroomCamera!;
        Assert.NotEmpty(garage.Views);

        // Each class's orbit, at every pitch the camera allows, stays inside the room and under the ceiling's beams.
        float widest = 0f;
        foreach (var (distance, height) in garage.Views)
            for (float pitch = camera.minY; pitch <= camera.maxY; pitch += 1f)
            {
                float across = distance * MathF.Cos(pitch * MathF.PI / 180f);
                float up = ShowroomDressing.TurntableTop + height + distance * MathF.Sin(pitch * MathF.PI / 180f);
                widest = MathF.Max(widest, across);
                Assert.True(across < ShowroomDressing.HalfSize - ShowroomDressing.WorkshopDepth - 1f, $"orbit of {distance} m reaches {across:F1} m out");
                Assert.True(up < ShowroomDressing.CeilingHeight - 1f, $"orbit of {distance} m climbs to {up:F1} m");
            }

        // Everything standing in the room (the workshop and the sign) lies in the band along the walls: beyond every
        // orbit and the turntable, and inside the walls.
        var kit = ShowroomDressing.NewKit();
        ShowroomDressing.Workshop(kit);
        ShowroomDressing.Sign(kit);
        float inner = ShowroomDressing.HalfSize - ShowroomDressing.WorkshopDepth;
        Assert.True(inner > widest + 1f && inner > ShowroomDressing.TurntableRadius);
        foreach (var (surface, mesh) in kit.BuildMeshes())
            foreach (var p in mesh.Vertices)
            {
                float out_ = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
                Assert.True(out_ >= inner - 1e-3f && out_ <= ShowroomDressing.HalfSize + 1e-3f, $"{surface} at {p} is outside the band along the walls");
                Assert.InRange(p.Y, -1e-3f, ShowroomDressing.CeilingHeight);
            }

        // The turntable keeps to its circle and is low enough to drive a bus onto.
        kit = ShowroomDressing.NewKit();
        ShowroomDressing.Turntable(kit);
        foreach (var (_, mesh) in kit.BuildMeshes())
            foreach (var p in mesh.Vertices)
            {
                Assert.True(new Vector2(p.X, p.Z).Length() <= ShowroomDressing.TurntableRadius + 0.25f, $"turntable at {p}");
                Assert.InRange(p.Y, 0f, ShowroomDressing.TurntableTop + 0.02f);
            }
    }

    [GarageWindowFact]
    public void The_lit_name_shows_over_the_bus_in_the_window() => WindowCollection.OnWindowThread(The_lit_name_shows_over_the_bus_in_the_window_body);

    private static void The_lit_name_shows_over_the_bus_in_the_window_body()
    {
        using var w = new GarageWindowTests.Window();
        w.Engine.LoadSceneImmediately(SceneNames.GarageBus);
        w.Frames(5);
        w.Click("TabBUS");
        // The bus's camera, held facing the back wall.
        var orbit = w.Engine.FindObjectOfType<Kv_ShowroomCamera>()!;
        orbit.ToggleAutoRotation(false);
        orbit.orbitX = 180f;
        orbit.Snap();
        w.Frames(20);
        var image = w.Picture("showroom-sign-bus");
        var camera = orbit.GetComponent<Camera>()!;
        var lamps = w.Engine.FindObjectsOfType<MeshRenderer>().Single(r => r.SharedMaterial?.Name == "Lamps" && r.GameObject.Transform.Parent?.GameObject.Name == "Showroom");

        (float R, float G, float B) Pixel(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            int x = Math.Clamp((int)s.X, 0, image.Width - 1), y = Math.Clamp(image.Height - 1 - (int)s.Y, 0, image.Height - 1);
            int i = (y * image.Width + x) * 4;
            return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        }

        // Every letter's dots glow amber, over the bus's roof...
        var faces = LetterFaces(lamps.GameObject.GetComponent<MeshFilter>()!.Mesh!);
        int amber = faces.Count(f => Pixel((f.A + f.B + f.C) / 3f) is var (r, g, b) && r > 170 && g > 110 && b < r - 60);
        Assert.True(amber >= faces.Count * 9 / 10, $"{amber} of {faces.Count} letter faces show amber");
        // ...on a dark board that sets them off.
        float top = faces.Max(f => MathF.Max(f.A.Y, MathF.Max(f.B.Y, f.C.Y)));
        for (float x = -5f; x <= 5f; x += 1f)
        {
            var (r, g, b) = Pixel(new Vector3(x, top + 0.3f, -ShowroomDressing.HalfSize + 0.56f));
            Assert.True(r + g + b < 3 * 70, $"the board above the letters at x {x} is {r},{g},{b}");
        }
    }
}

/*
 * Builds what stands above the belt line: painted roof and pillars, dark trim, glass, and a bus's
 * doors, band and destination board. BuildGreenhouse takes one curved surface from UpperShell,
 * keeps it in f.Upper, and cuts its panels from it by a range of z (back to front) and a range of
 * u (the way around a cross-section). SideWindows divides each side into windows and door places,
 * and the gaps between them are filled with pillar. BusDoorSpans gives the door places to both
 * SideWindows and BuildBusDoors, so the openings and the doors stay in line. Frames and glass are
 * also recorded in parts.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

public static partial class VehicleModel
{
    /// <summary>The cabin's own shell over the belt line: its side middle sits on the belt, the roof follows the screens' slopes.</summary>
    private static ShellSurface UpperShell(Frame f)
    {
        var s = f.S;
        float yb = f.Car ? f.Belt - 0.03f : f.Belt;
        float wBase = f.Car ? f.W * 0.9f : f.Bus ? f.W * 0.995f : f.W * 0.97f;
        float inset = f.Car ? (s.Name == "SUV" ? 0.14f : 0.22f) : f.Bus ? 0.02f : 0.07f;
        float radius = f.Car ? 0.16f : f.Bus ? 0.28f : 0.2f;
        float zB = s.CabinBack, zF = s.CabinFront;
        float zBT = f.ZBT, zFT = f.ZFT;
        // The end rings rise only 0.02 over the belt and the middle ones reach the roof, so the
        // stretches between them form the sloping screens. The crown lifts the roof's middle a
        // little so that it is not flat.
        float low = yb + 0.02f, roof = f.Roof, crown = f.Car ? 0.012f : 0.005f;
        // The bottom mirrors the top about yb, which puts the middle of the ring's side exactly on
        // the belt: with yb 0.9 and top 1.4 the bottom is 0.4.
        ShellRing R(float z, float wf, float top) => new(z, wBase * wf, 2f * yb - top, top, radius, inset);
        return new ShellSurface(new[]
        {
            R(zB, 0.97f, low),
            R(zBT, 0.99f, roof),
            R((zBT + zFT) * 0.5f, 1f, roof + crown),
            R(zFT, 0.99f, roof),
            R(zF, 0.97f, low),
        });
    }

    private static void BuildGreenhouse(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        var s = f.S;
        var up = f.Upper = UpperShell(f);
        float zB = s.CabinBack, zF = s.CabinFront;
        float zBT = f.ZBT, zFT = f.ZFT;
        float pillar = f.Car ? 0.05f : f.Bus ? 0.06f : 0.07f;
        float sillHeight = f.Car ? 0.035f : f.Bus ? 0.06f : 0.05f;
        float yb = f.Car ? f.Belt - 0.03f : f.Belt;
        // Turns a pillar's half width in metres into a share of the ring's perimeter: 0.05 on a 4
        // m ring is 0.0125. The cap at 0.4 of the corner's u matters on the small end rings, where
        // the pillar would otherwise swallow the side.
        float P(ShellRing r) => MathF.Min(pillar / ShellSurface.Perimeter(r), ShellSurface.CornerU(r) * 0.4f);
        float C(ShellRing r) => ShellSurface.CornerU(r);
        // The sill height is greater than the 0.02 the end rings rise over the belt, so there the
        // second term takes over and the seal stops at the pillar's lower edge.
        float Sill(ShellRing r) => MathF.Min(ShellSurface.SideU(r, yb + sillHeight), C(r) - P(r));
        float SideTop(ShellRing r) => MathF.Max(Sill(r), C(r) - P(r));

        var frame = new MeshBuilder();
        var trim = new MeshBuilder();
        void Frame(Mesh mesh) => frame.Append(mesh);
        const float lift = 0.004f, thick = 0.016f;
        // Roof, the A pillars either side of the windscreen and the corners either side of the rear screen.
        Frame(ModelMeshes.Panel(up, zBT - 0.005f, zFT + 0.005f, r => C(r) - P(r), r => 0.5f - C(r) + P(r), 30, 30, lift, thick, "Roof"));
        // Both sloping stretches get a pair of pillars centred on the shell's corners. On the
        // right side u is counted up from 0, on the left it is the same distance back from 0.5.
        foreach (var (z0, z1) in new[] { (zFT, zF), (zB, zBT) })
        {
            Frame(ModelMeshes.Panel(up, z0, z1, r => C(r) - P(r), r => C(r) + P(r), 12, 4, lift, thick, "Pillar"));
            Frame(ModelMeshes.Panel(up, z0, z1, r => 0.5f - C(r) - P(r), r => 0.5f - C(r) + P(r), 12, 4, lift, thick, "Pillar"));
        }
        // The black seal along the belt on both sides.
        trim.Append(ModelMeshes.Panel(up, zB, zF, r => -0.004f, Sill, 40, 2, lift, thick * 0.6f, "Belt"));
        // The left seal mirrors the right one; both reach 0.004 past the belt, so their lower edge
        // lies just under it.
        trim.Append(ModelMeshes.Panel(up, zB, zF, r => 0.5f - Sill(r), r => 0.504f, 40, 2, lift, thick * 0.6f, "Belt"));

        var glassRoot = Child(root, "Glass");
        void Pane(string name, float z0, float z1, Func<ShellRing, float> u0, Func<ShellRing, float> u1, int nz, int nu)
        {
            // A screen or window under 5 cm long makes no mesh and no entry in parts.Glass, which
            // also covers a span that comes out empty or reversed.
            if (z1 - z0 < 0.05f) return;
            var mesh = ModelMeshes.Panel(up, z0, z1, u0, u1, nz, nu, -0.002f, 0.006f, name, 0f);
            parts.Glass.Add(AddMesh(Child(glassRoot, name), mesh, m.Glass));
        }
        // The windscreen starts where the A pillars end, at C + P from either side, so glass and
        // pillar meet without overlapping.
        Pane("Windscreen", zFT, zF, r => C(r) + P(r), r => 0.5f - C(r) - P(r), 16, 24);
        if (f.Truck)
            Frame(ModelMeshes.Panel(up, zB, zBT + 0.005f, r => C(r) + P(r) - 0.001f, r => 0.5f - C(r) - P(r) + 0.001f, 4, 24, lift, thick, "Cab Back"));
        else
            Pane("Rear Screen", zB, zBT, r => C(r) + P(r), r => 0.5f - C(r) - P(r), 12, 24);

        // Side windows with the pillars between them.
        foreach (int side in new[] { 1, -1 })
        {
            var windows = SideWindows(f, side, zB, zF);
            Func<ShellRing, float> u0 = side > 0 ? Sill : r => 0.5f - SideTop(r);
            Func<ShellRing, float> u1 = side > 0 ? SideTop : r => 0.5f - Sill(r);
            // Walks from the cabin's back to its front, with at holding the end of the last entry.
            // It relies on the windows being sorted by z; a gap over 1 mm before an entry, or
            // after the last one, is closed with a pillar.
            float at = zB;
            foreach (var (name, z0, z1) in windows)
            {
                if (z0 > at + 0.001f) Frame(ModelMeshes.Panel(up, at, z0, u0, u1, 4, 10, lift, thick, "Pillar"));
                if (name.Length == 0)
                    trim.Append(ModelMeshes.Panel(up, z0, z1, u0, u1, 8, 10, lift - 0.002f, thick * 0.5f, "Door Well"));
                else
                    Pane(name, z0, z1, u0, u1, Math.Max(4, (int)((z1 - z0) / 0.08f)), 12);
                // Glass gets one strip for each 8 cm of length and at least four: a 1 m window has
                // 12, a 0.2 m one has 4.
                at = z1;
            }
            if (zF > at + 0.001f) Frame(ModelMeshes.Panel(up, at, zF, u0, u1, 4, 10, lift, thick, "Pillar"));
        }

        var cabin = Child(root, "Cabin");
        parts.Panels.Add(AddMesh(cabin, frame.Finish("Cabin"), m.Paint));
        AddMesh(Child(root, "Window Trim"), trim.Finish("Window Trim"), m.Black);
    }

    /// <summary>
    /// The side windows of one side, back to front, as (name, z0, z1); a nameless entry is a door's place on a bus
    /// side (dark, the door's own glass in front). What lies between entries becomes pillar.
    /// </summary>
    private static List<(string Name, float Z0, float Z1)> SideWindows(Frame f, int side, float zB, float zF)
    {
        var s = f.S;
        string lr = side < 0 ? "L" : "R";
        var list = new List<(string, float, float)>();
        if (f.Car)
        {
            float b = BPillar(f);
            // Keeps the rear window clear of the sloping rear corner. A run of 0.3 gives 0.22 +
            // 0.12 = 0.34 from the cabin's back, a run of 0.6 gives 0.12 + 0.24 = 0.36.
            float c = zB + (s.RearScreenRun < 0.4f ? 0.22f : 0.12f) + s.RearScreenRun * 0.4f;
            bool coupe = s.Name is "Sports" or "GT";
            // The usual pillar is 9 cm wide and centred on b. For the two coupe names it is 5 cm
            // wide and lies 0.3 behind b, which lengthens the front window.
            list.Add(("Window R" + lr, c, coupe ? b - 0.35f : b - 0.045f));
            list.Add(("Window F" + lr, coupe ? b - 0.3f : b + 0.045f, zF));
            return list;
        }
        if (f.Truck)
        {
            list.Add(("Window F" + lr, zB + 0.5f, zF));
            return list;
        }
        var doors = side > 0 ? BusDoorSpans(f) : new List<(string, float, float)>();
        float start = zB + 0.25f, end = zF - 0.02f, gap = 0.1f;
        // Picks the count that brings the pitch closest to 1.25 m, never under two. A 10 m span
        // gives 8 windows of 1.25 m, less half a gap at each inner edge, so inner panes are 1.15 m
        // long.
        int n = Math.Max(2, (int)MathF.Round((end - start) / 1.25f));
        float pitch = (end - start) / n;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            float z0 = start + i * pitch + (i == 0 ? 0f : gap * 0.5f);
            float z1 = start + (i + 1) * pitch - (i == n - 1 ? 0f : gap * 0.5f);
            foreach (var (_, d0, d1) in doors)
            {
                // A door claims 5 cm more at each end, which becomes its pillar. With a door from
                // -0.6 to 0.6, a window from -1.0 to 0.15 keeps -1.0 to -0.65 (0.35 long); nothing
                // is left in front, so z0 is set to z1 and the check after the loop drops the
                // rest.
                if (z1 > d0 - 0.05f && z0 < d1 + 0.05f)
                {
                    // Trim the window to the door and keep what is left of it on either side.
                    if (d0 - 0.05f - z0 > 0.3f) list.Add(("Window " + lr + (++k), z0, d0 - 0.05f));
                    if (z1 - d1 - 0.05f > 0.3f) z0 = d1 + 0.05f; else { z0 = z1; }
                }
            }
            if (z1 - z0 > 0.3f) list.Add(("Window " + lr + (++k), z0, z1));
        }
        foreach (var (_, d0, d1) in doors) list.Add(("", d0, d1));
        // The doors were added after the windows, and BuildGreenhouse needs back-to-front order to
        // place the pillars.
        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }

    /// <summary>Where a bus's doors are on its right side: one at the front, a city bus also one between the axles.</summary>
    private static List<(string Name, float Z0, float Z1)> BusDoorSpans(Frame f)
    {
        var s = f.S;
        // The front door begins just ahead of the first arch, or of a point 1.6 behind the cabin's
        // front when there are no arches. It is at most 1.12 long and ends at least 0.15 short of
        // the front.
        float frontArch = f.Arches.Length > 0 ? f.Arches[0].Z + f.Arches[0].R : s.CabinFront - 1.6f;
        var list = new List<(string, float, float)> { ("Door Front", frontArch + 0.08f, MathF.Min(frontArch + 1.2f, s.CabinFront - 0.15f)) };
        if (s.Length > 10f && s.BeltLine < 1.4f) list.Add(("Door Middle", -0.6f, 0.6f));
        return list;
    }

    /// <summary>A bus's folding doors: a frame with two glass panes each, on the right side in front of the body.</summary>
    private static void BuildBusDoors(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        float x = f.W * 0.5f + 0.02f, bottom = f.Gc + 0.08f, top = f.Roof - 0.35f;
        foreach (var (name, z0, z1) in BusDoorSpans(f))
        {
            // The door's object sits at its front edge, halfway up. Bars and panes are worked out
            // in the root's coordinates and have hinge subtracted, so they stay in place while the
            // door can turn or come off about that edge.
            var hinge = new Vector3(x, (bottom + top) * 0.5f, z1);
            var door = Child(root, name, hinge);
            var frame = new MeshBuilder();
            float h = top - bottom, mid = (z0 + z1) * 0.5f;
            void Bar(float y0, float y1, float za, float zb) =>
                frame.Append(ModelMeshes.Block(new Vector3(0.05f, y1 - y0, zb - za), new Vector3(x, (y0 + y1) * 0.5f, (za + zb) * 0.5f) - hinge, 0.015f, 10));
            Bar(bottom, top, z0, z0 + 0.06f);
            Bar(bottom, top, z1 - 0.06f, z1);
            Bar(bottom, top, mid - 0.03f, mid + 0.03f);
            Bar(top - 0.07f, top, z0, z1);
            Bar(bottom, bottom + 0.07f, z0, z1);
            Bar(bottom + h * 0.42f, bottom + h * 0.42f + 0.05f, z0, z1);
            var fr = AddMesh(Child(door, "Frame"), frame.Finish("Door Frame"), m.Trim);
            parts.Panels.Add(fr);
            int pane = 0;
            // The four panes fill the openings between the bars, so these limits must change
            // together with the bars. With bottom 0.4 and top 2.4 the cross rail spans 1.24 to
            // 1.29, the lower panes 0.47 to 1.24 and the upper ones 1.29 to 2.33.
            foreach (var (za, zb) in new[] { (z0 + 0.06f, mid - 0.03f), (mid + 0.03f, z1 - 0.06f) })
                foreach (var (ya, yb2) in new[] { (bottom + 0.07f, bottom + h * 0.42f), (bottom + h * 0.42f + 0.05f, top - 0.07f) })
                {
                    var g = ModelMeshes.Block(new Vector3(0.012f, yb2 - ya, zb - za), new Vector3(x, (ya + yb2) * 0.5f, (za + zb) * 0.5f) - hinge, 0.004f, 8, "Door Glass");
                    parts.Glass.Add(AddMesh(Child(door, "Door Glass " + (++pane)), g, m.Glass));
                }
            parts.Detachables.Add(door);
        }
    }

    /// <summary>A bus's band under the windows and its lit destination board.</summary>
    private static void BuildBusTrim(GameObject root, Frame f, Materials m)
    {
        var s = f.S;
        var board = new Material("Standard") { Color = new Color(1f, 0.7f, 0.15f) };
        board.SetColor("_EmissionColor", new Color(0.6f, 0.4f, 0.05f));
        AddMesh(Child(root, "Destination"), ModelMeshes.Block(new Vector3(f.W * 0.7f, 0.25f, 0.04f), new Vector3(0, f.Roof - 0.22f, s.CabinFront + 0.005f), 0.02f, 12, "Destination"), board);
        // One block runs through the whole body and is 12 mm wider than it, so only 6 mm shows on
        // each side.
        AddMesh(Child(root, "Bus Band"), ModelMeshes.Block(new Vector3(f.W + 0.012f, 0.14f, s.Length * 0.97f), new Vector3(0, f.Belt - 0.12f, 0), 0.05f, 16, "Bus Band"), m.Trim);
    }
}

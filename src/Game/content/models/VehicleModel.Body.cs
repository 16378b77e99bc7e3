/*
 * Shapes the outer body of cars, trucks and buses: the lower shell with its wheel arches and cabin
 * well, the doors, the lids and the bumpers. BuildBody comes first, because it stores the shell
 * surface in f.Lower, and the doors, bonnet and boot are cut from that same surface so that they
 * follow its curves. It then calls BuildDoors and BuildLids itself; BuildBumpers is a separate
 * step that works from the frame's measurements without the surface. Renderers that count as
 * bodywork go into parts.Panels, and objects that can come loose go into parts.Detachables, which
 * VehicleDamageParts later turns into hinged pieces by their names and origins.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

public static partial class VehicleModel
{
    /// <summary>The lower shell's key rings, back to front, for each class.</summary>
    private static List<ShellRing> LowerRings(Frame f)
    {
        var s = f.S;
        float hl = f.HalfL, w = f.W, gc = f.Gc, belt = f.Belt;
        // The rings must stay in rising z, so a car's half length has to exceed 0.9 m to keep the
        // ring at hl - 0.9 ahead of the one at 0. With hl = 2.2 they stand at -2.2, -2.05, -1.6,
        // 0, 1.3, 1.9 and 2.2.
        if (f.Car)
            return new List<ShellRing>
            {
                new(-hl, w * 0.9f, gc + 0.12f, belt - 0.1f, 0.12f, 0.04f),
                new(-hl + 0.15f, w * 0.97f, gc + 0.03f, belt - 0.02f, 0.16f, 0.05f),
                new(-hl + 0.6f, w, gc, belt, 0.17f, 0.06f),
                new(0f, w, gc, belt, 0.17f, 0.06f),
                new(hl - 0.9f, w, gc, belt - s.NoseDrop * 0.4f, 0.17f, 0.06f),
                new(hl - 0.3f, w * 0.97f, gc + 0.02f, belt - s.NoseDrop, 0.15f, 0.07f),
                new(hl, w * 0.9f, gc + 0.1f, belt - s.NoseDrop - 0.12f, 0.1f, 0.08f),
            };
        if (f.Bus)
            return new List<ShellRing>
            {
                new(-hl, w * 0.97f, gc + 0.06f, belt, 0.1f),
                new(-hl + 0.12f, w, gc, belt, 0.12f),
                new(hl - 0.12f, w, gc, belt, 0.12f),
                new(hl, w * 0.97f, gc + 0.06f, belt - s.NoseDrop, 0.1f),
            };
        // A truck's shell covers the cab alone: it starts at ShellBack instead of the vehicle's
        // tail, and its underside is 0.1 m above f.Gc.
        float cb = f.ShellBack, bottom = gc + 0.1f;
        return new List<ShellRing>
        {
            new(cb, w * 0.98f, bottom + 0.04f, belt, 0.1f),
            new(cb + 0.08f, w, bottom, belt, 0.12f, 0.01f),
            new(hl - 0.3f, w, bottom, belt - s.NoseDrop * 0.5f, 0.14f, 0.02f),
            new(hl, w * 0.96f, bottom + 0.05f, belt - s.NoseDrop, 0.1f, 0.03f),
        };
    }

    private static void BuildBody(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        var s = f.S;
        // Must be set before the rest of this method runs, since the arch lips, the doors and the
        // lids all read it.
        f.Lower = new ShellSurface(LowerRings(f));
        var extra = new List<float>();
        foreach (var (az, _, ar) in f.Arches)
        {
            // Extra rings at the arch's two edges and 4 mm outside them. Arch below moves whole
            // vertices, so a cut can be no sharper than the gap between rings; without these pairs
            // the edge would slope across a full step.
            extra.Add(az - ar); extra.Add(az + ar);
            extra.Add(az - ar - 0.004f); extra.Add(az + ar + 0.004f);
        }
        var (tub0, tub1, tubX, floor) = Tub(f);
        foreach (var (az, _, ar) in f.Arches)
        {
            extra.Add(az - ar - 0.002f); extra.Add(az + ar + 0.002f);
        }
        // The same pairing for the ends of the cabin well: the ring at tub0 drops to the floor
        // while the one 4 mm behind it stays up, which makes a nearly upright end wall.
        extra.Add(tub0); extra.Add(tub0 - 0.004f); extra.Add(tub1); extra.Add(tub1 + 0.004f);
        // About one ring per 45 mm, within limits: a 4.4 m shell gets 97, a 12 m one would get 266
        // and is held to 240, and a 1.6 m one is raised from 35 to 40.
        int steps = Math.Clamp((int)((f.HalfL - f.ShellBack) / 0.045f), 40, 240);
        var zs = ModelMeshes.Steps(f.ShellBack, f.HalfL, steps, extra);
        float inner = f.ArchInnerX;
        // Run on the shell's vertices to press the cabin well and the wheel arches into the plain
        // surface. The well comes first; where it reaches out past the arch's inner wall, the arch
        // top lies below the floor, so the arch step that follows cannot lift the floor again.
        Vector3 Arch(Vector3 p)
        {
            // The cabin is open into the shell: inside the sills the top drops to the floor.
            if (p.Z >= tub0 && p.Z <= tub1 && p.Y > floor)
            {
                // Over a wheel the well keeps clear of the arch: a wheel box stands in the floor there.
                float x = f.ArchTop(p.Z) < floor - 0.02f ? tubX : inner - 0.03f;
                // Points further out than x keep their height and form the sill beside the well.
                if (MathF.Abs(p.X) < x) p.Y = floor;
            }
            // The arch is cut into the outer strip alone; between the two inner walls the
            // underside stays as drawn.
            if (MathF.Abs(p.X) <= inner) return p;
            float top = f.ArchTop(p.Z);
            if (p.Y < top) p.Y = top;
            return p;
        }
        var body = Child(root, "Body");
        // A bus's long shell keeps its full count: its cabin well closes only on the rings it was drawn for. The coarse
        // stand-in seen from afar does not show its well, and takes the coarse count.
        // Its long flat sides need rings less often than a car's curves do.
        bool fullShell = f.Bus && ModelMeshes.Detail >= Detail - 1e-3f;
        // Steps is called again inside the lambda so that it too runs under AtFullDetail; zs was
        // worked out before, at the current detail, and serves the other case.
        var shell = fullShell ? ModelMeshes.AtFullDetail(() => ModelMeshes.Shell(f.Lower, ModelMeshes.Steps(f.ShellBack, f.HalfL, (int)(steps * BusStepShare), extra), ShellRingPoints, Arch, "Body"))
            : ModelMeshes.Shell(f.Lower, zs, ShellRingPoints, Arch, "Body");
        parts.Body = AddMesh(body, shell, m.Paint);
        parts.Panels.Add(parts.Body);

        // Arch liners (black, just under the shell of the arch) and a lip round each arch.
        var arches = Child(root, "Arches");
        // Cars other than the SUV have lips in body colour; the SUV, trucks and buses get the trim
        // material.
        var lipMaterial = f.Car && s.Name != "SUV" ? m.Paint : m.Trim;
        var liner = new MeshBuilder();
        var lip = new MeshBuilder();
        foreach (var (az, ay, ar) in f.Arches)
            for (int side = -1; side <= 1; side += 2)
            {
                var path = new List<Vector3>();
                var radial = new List<Vector3>();
                var across = new List<Vector3>();
                var lipPath = new List<Vector3>();
                int archSteps = ModelMeshes.Scaled(24, 8, 2);
                for (int i = 0; i <= archSteps; i++)
                {
                    // Runs over the half circle from the front of the arch (0) over its top to the
                    // back (pi), as dir holds the sine in y and the cosine in z.
                    float a = i / (float)archSteps * MathF.PI;
                    var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                    // Middle of the strip between the inner wall and the body side. With f.W = 1.8
                    // and inner = 0.65 it is 0.775, and the section's width of 0.25 fills 0.65 to
                    // 0.9.
                    float xm = side * (inner + f.W * 0.5f) * 0.5f;
                    var pp = new Vector3(xm, ay, az) + dir * (ar - 0.012f);
                    // Flattens the liner where the arch would rise above the shell's shoulder,
                    // which happens when the nose or tail is low; otherwise it would poke through
                    // the paint.
                    pp.Y = MathF.Min(pp.Y, f.Lower.At(pp.Z).Top - Frame.ShoulderOverArch - 0.012f);
                    path.Add(pp);
                    var lp = new Vector3(side * (f.W * 0.5f - 0.005f), ay, az) + dir * (ar + 0.005f);
                    // The lip has the same ceiling but 22 mm higher than the liner's, so it still
                    // frames the opening from outside.
                    lp.Y = MathF.Min(lp.Y, f.Lower.At(lp.Z).Top - Frame.ShoulderOverArch + 0.01f);
                    lipPath.Add(lp);
                    radial.Add(dir);
                    across.Add(Vector3.UnitX);
                }
                ModelMeshes.AddSweep(liner, path, radial, across, ModelMeshes.RoundedRect(0.012f, f.W * 0.5f - inner, 0.004f, 8), false);
                ModelMeshes.AddSweep(lip, lipPath, radial, across, ModelMeshes.RoundedRect(0.05f, 0.06f, 0.018f, 12), false);
            }
        // With no arches both builders are empty, so no meshes are made from them.
        if (f.Arches.Length > 0)
        {
            AddMesh(Child(arches, "Arch Liners"), liner.Finish("Arch Liners"), m.Liner);
            parts.Panels.Add(AddMesh(Child(arches, "Arch Lips"), lip.Finish("Arch Lips"), lipMaterial));
        }

        BuildDoors(root, f, m, parts);
        BuildLids(root, f, m, parts);
        // A truck gets no grille here; BuildLids puts its slats on the lifting front panel so that
        // they move with it.
        if (f.Car)
        {
            float headY = f.Belt - s.NoseDrop - 0.2f;
            AddMesh(Child(root, "Grille"), ModelMeshes.Block(new Vector3(f.W * 0.36f, 0.13f, 0.06f), new Vector3(0, headY, f.HalfL), 0.03f, 16, "Grille"), m.Black);
        }
        else if (f.Bus)
            AddMesh(Child(root, "Grille"), ModelMeshes.Block(new Vector3(f.W * 0.62f, 0.3f, 0.06f), new Vector3(0, f.Gc + 0.75f, f.HalfL + 0.005f), 0.04f, 16, "Grille"), m.Black);
    }

    /// <summary>The cabin's well in the lower shell: from z0 to z1, inside ±x, down to the floor height.</summary>
    private static (float Z0, float Z1, float X, float Floor) Tub(Frame f)
    {
        var s = f.S;
        var eye = VehicleTemplates.DriverEye(s);
        // A car's floor is set from its underside, the others' from the driver's eye height. A
        // truck's must also clear the wheels by 0.15 m: with the eye at 2.2 and WheelTop at 1.0,
        // the eye gives 1.0 but the wheels demand 1.15.
        float floor = f.Car ? f.Gc + 0.2f : f.Truck ? MathF.Max(eye.Y - 1.2f, f.WheelTop + 0.15f) : eye.Y - 1.4f;
        float z0 = f.Car ? s.CabinBack + 0.05f : f.Truck ? s.CabinBack + 0.05f : -f.HalfL + 0.35f;
        float z1 = s.CabinFront - (f.Car ? 0.08f : 0.12f);
        // The last term keeps the floor at least 0.1 m above f.Gc, so a low eye point cannot push
        // the well through the underside.
        return (z0, z1, f.W * 0.5f - (f.Car ? 0.1f : 0.08f), MathF.Max(floor, f.Gc + 0.1f));
    }

    /// <summary>The doors cut from the lower shell (cars and truck cabs); a bus has its folding doors instead.</summary>
    private static void BuildDoors(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        var s = f.S;
        if (f.Bus)
        {
            BuildBusDoors(root, f, m, parts);
            return;
        }
        var doors = new List<(string Name, float Z0, float Z1, bool Front)>();
        // Furthest forward a car door may reach: 3 cm behind the rear edge of the first arch,
        // which is taken to be the front one, or 0.4 m short of the nose if there are no arches.
        float archFront = f.Arches.Length > 0 ? f.Arches[0].Z - f.Arches[0].R - 0.03f : f.HalfL - 0.4f;
        if (f.Truck)
            doors.Add(("", s.CabinBack + 0.45f, MathF.Min(s.CabinFront - 0.05f, f.HalfL - 0.25f), true));
        else if (s.Name is "Sports" or "GT")
            doors.Add(("", f.ZFT - 0.55f, MathF.Min(archFront, s.CabinFront + 0.35f), true));
        else
        {
            // The two doors of a side stop 1 cm either side of this line, leaving a 2 cm gap.
            float b = BPillar(f);
            doors.Add(("F", b + 0.01f, MathF.Min(archFront, s.CabinFront + 0.4f), true));
            doors.Add(("R", MathF.Max(s.CabinBack + 0.25f, -s.Wheelbase * 0.5f), b - 0.01f, false));
        }
        float ySill = f.Truck ? f.Gc + 0.2f : f.Gc + 0.09f;
        float yTop = f.Belt - 0.025f;
        foreach (var (tag, z0, z1, front) in doors)
            for (int side = -1; side <= 1; side += 2)
            {
                // Gives "Door L" for a single door or "Door FL" for a front one.
                // VehicleDamageParts reads the "Door" prefix to choose the mass and the upright
                // hinge axis; a part under an unknown name would be treated as a bumper.
                string name = "Door " + (tag.Length == 0 ? (side < 0 ? "L" : "R") : tag + (side < 0 ? "L" : "R"));
                // Both edges stay on the side, under the shoulder where the nose drops.
                float Top(ShellRing r) => ShellSurface.SideU(r, MathF.Min(yTop, r.Top - 0.04f));
                // The lower edge follows the sill but climbs over a wheel arch where one cuts in.
                // It is held just under the top edge, so the panel narrows to a sliver there and
                // does not turn inside out.
                float Bottom(ShellRing r) => MathF.Min(ShellSurface.SideU(r, MathF.Max(ySill, f.ArchTop(r.Z, 0.035f))), Top(r) - 0.002f);
                // The left side mirrors a position u on the ring to 0.5 - u, which also swaps top
                // and bottom. An edge pair of 0.05 and 0.2 on the right becomes 0.3 and 0.45 on
                // the left, so u0 stays below u1.
                Func<ShellRing, float> u0 = side > 0 ? Bottom : r => 0.5f - Top(r);
                Func<ShellRing, float> u1 = side > 0 ? Top : r => 0.5f - Bottom(r);
                var mesh = ModelMeshes.Panel(f.Lower, z0, z1, u0, u1, 28, 22, 0.002f, 0.008f, name);
                // The origin goes on the door's front edge because the damage joint is anchored at
                // the part's own zero point; moving it would make the door swing about the wrong
                // line.
                var hinge = new Vector3(side * f.W * 0.5f, (ySill + yTop) * 0.5f, z1);
                var door = Part(root, name, hinge, mesh, m.Paint, out var r);
                parts.Panels.Add(r);
                parts.Detachables.Add(door);
                // A handle near the back edge; a mirror on each front door.
                var handle = ModelMeshes.Block(new Vector3(0.03f, 0.03f, 0.15f), new Vector3(side * (f.W * 0.5f + 0.012f), yTop - 0.1f, z0 + 0.18f) - hinge, 0.012f, 10, "Handle");
                AddMesh(Child(door, "Handle"), handle, m.Black);
                // The mirror becomes a child of the door, so it swings and falls off with it.
                if (front) AddMirror(door, f, side, hinge, m);
            }
    }

    private static float BPillar(Frame f) => f.ZFT - 0.08f;

    /// <summary>
    /// Positions are worked out in the vehicle's space and then have the hinge subtracted, because
    /// the mesh hangs under the door. A car has a housing on a short stem that overlaps both it and
    /// the body; the others have a tall mirror on two arms reaching 0.3 m out from the side.
    /// </summary>
    private static void AddMirror(GameObject door, Frame f, int side, Vector3 hinge, Materials m)
    {
        var s = f.S;
        var b = new MeshBuilder();
        if (f.Car)
        {
            var at = new Vector3(side * (f.W * 0.5f + 0.1f), f.Belt + 0.07f, s.CabinFront - 0.1f);
            b.Append(ModelMeshes.Block(new Vector3(0.17f, 0.1f, 0.08f), at - hinge, 0.04f, 16));
            b.Append(ModelMeshes.Block(new Vector3(0.1f, 0.03f, 0.05f), new Vector3(side * (f.W * 0.5f + 0.03f), f.Belt + 0.04f, s.CabinFront - 0.08f) - hinge, 0.01f, 8));
        }
        else
        {
            var at = new Vector3(side * (f.W * 0.5f + 0.3f), f.Belt + 0.5f, s.CabinFront - 0.25f);
            b.Append(ModelMeshes.Block(new Vector3(0.06f, 0.4f, 0.2f), at - hinge, 0.03f, 12));
            b.Append(ModelMeshes.Block(new Vector3(0.3f, 0.03f, 0.03f), new Vector3(side * (f.W * 0.5f + 0.15f), f.Belt + 0.6f, s.CabinFront - 0.25f) - hinge, 0.01f, 8));
            b.Append(ModelMeshes.Block(new Vector3(0.3f, 0.03f, 0.03f), new Vector3(side * (f.W * 0.5f + 0.15f), f.Belt + 0.4f, s.CabinFront - 0.25f) - hinge, 0.01f, 8));
        }
        AddMesh(Child(door, side < 0 ? "Mirror L" : "Mirror R"), b.Finish("Mirror"), f.Car ? m.Paint : m.Black);
    }

    /// <summary>Bonnet and boot lid (a rear door on a hatch: the lid runs down the tail).</summary>
    private static void BuildLids(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        var s = f.S;
        if (f.Bus) return;
        // One edge of a lid, 5 cm below the top of the ring; its mirror, 0.5 - Edge, is the other,
        // so the panel spans the upper surface from side to side.
        float Edge(ShellRing r) => ShellSurface.SideU(r, r.Top - 0.05f);
        if (f.Car)
        {
            float z0 = s.CabinFront + 0.05f, z1 = f.HalfL - 0.1f;
            var bonnet = ModelMeshes.Panel(f.Lower, z0, z1, Edge, r => 0.5f - Edge(r), 24, 30, 0.002f, 0.008f, "Bonnet");
            // The bonnet hinges at its rear edge, next to the cabin, and the boot further down at
            // its front edge, so both open away from the cabin.
            var hinge = new Vector3(0, f.Belt, z0);
            var go = Part(root, "Bonnet", hinge, bonnet, m.Paint, out var r);
            parts.Panels.Add(r);
            parts.Detachables.Add(go);

            float b0 = -f.HalfL + 0.1f, b1 = s.CabinBack - 0.03f;
            var boot = ModelMeshes.Panel(f.Lower, b0, b1, Edge, r2 => 0.5f - Edge(r2), 14, 30, 0.002f, 0.008f, "Boot");
            var bootHinge = new Vector3(0, f.Belt, b1);
            var lid = Part(root, "Boot", bootHinge, boot, m.Paint, out var br);
            parts.Panels.Add(br);
            parts.Detachables.Add(lid);
            // The tail panel under the lid: the rear door's lower half on a hatch, the boot's back on a saloon.
            var tail = ModelMeshes.Block(new Vector3(f.W * 0.62f, f.Belt - f.Gc - 0.45f, 0.03f),
                new Vector3(0, (f.Belt - 0.08f + f.Gc + 0.37f) * 0.5f, -f.HalfL - 0.005f) - bootHinge, 0.03f, 16, "Tail");
            // The tail block spans f.Gc + 0.37 to f.Belt - 0.08: with 0.2 and 0.95 that is 0.57 to
            // 0.87. It counts as a panel but not as a detachable, because it leaves with the lid
            // it hangs on.
            parts.Panels.Add(AddMesh(Child(lid, "Tail"), tail, m.Paint));
        }
        else
        {
            // A cab-over truck: the front panel over the grille lifts like a bonnet.
            float top = f.Belt - 0.12f, bottom = f.Belt - 0.95f;
            var panel = ModelMeshes.Block(new Vector3(f.W * 0.8f, top - bottom, 0.04f), new Vector3(0, (top + bottom) * 0.5f, f.HalfL + 0.02f), 0.04f, 16, "Bonnet");
            // Hinged along the top edge, so the panel lifts from below. It shares the name
            // "Bonnet" with the car's part and so gets the same swing limit and cross axis from
            // VehicleDamageParts.
            var hinge = new Vector3(0, top, f.HalfL);
            var go = Part(root, "Bonnet", hinge, panel, m.Paint, out var r);
            parts.Panels.Add(r);
            parts.Detachables.Add(go);
            // The grille's slats on the panel.
            var slats = new MeshBuilder();
            // Five slats 0.06 m high at a pitch of 0.1 m, ending 0.61 m above the panel's lower
            // edge and so within its 0.83 m.
            for (int i = 0; i < 5; i++)
                slats.Append(ModelMeshes.Block(new Vector3(f.W * 0.6f, 0.06f, 0.03f), new Vector3(0, bottom + 0.18f + i * 0.1f, f.HalfL + 0.045f) - hinge, 0.02f, 10));
            AddMesh(Child(go, "Grille"), slats.Finish("Grille"), m.Black);
        }
    }

    private static void BuildBumpers(GameObject root, Frame f, Materials m, VehicleModelParts parts)
    {
        var s = f.S;
        for (int end = 0; end < 2; end++)
        {
            bool front = end == 0;
            string name = front ? "Bumper Front" : "Bumper Back";
            Mesh mesh;
            Vector3 pivot;
            if (f.Car)
            {
                float y = f.Gc + 0.17f, depth = 0.12f, height = 0.26f;
                // The path is the middle line of the bumper's section, so half the depth is taken
                // off here and from halfW; the outer face then stands 3 cm beyond the body's end.
                float faceZ = f.HalfL + 0.03f - depth * 0.5f;
                float halfW = f.W * 0.5f + 0.015f - depth * 0.5f;
                // The wrap round the corner stops short of the wheel arch.
                float archEdge = float.NegativeInfinity;
                // Finds the arch edge nearest to this end. For the back z is negated, so both ends
                // are worked out as if they faced forwards.
                foreach (var (az, _, ar) in f.Arches) archEdge = MathF.Max(archEdge, (front ? az : -az) + ar + 0.05f);
                float room = faceZ - archEdge;
                // The corner takes the room first and the straight side run gets what is left.
                // With faceZ = 2.17 and the arch edge at 1.76 the room is 0.41, giving a corner of
                // 0.32 and a side run of 0.09. With no arches the room is infinite and both take
                // their upper limits.
                float corner = Math.Clamp(room, 0.12f, 0.32f);
                float sideLen = Math.Clamp(room - corner, 0f, 0.2f);
                var path = new List<Vector3>();
                var outward = new List<Vector3>();
                var up = new List<Vector3>();
                void Add(Vector3 p, Vector3 o) { path.Add(p); outward.Add(o); up.Add(Vector3.UnitY); }
                // From the left side round the nose to the right side (in the front's frame; the back is mirrored in z).
                if (sideLen > 0.01f) for (int i = 0; i <= 3; i++) Add(new Vector3(-halfW, y, faceZ - corner - sideLen * (1f - i / 3f)), -Vector3.UnitX);
                // Skips the arc's first point when a side run exists, since that run has already
                // ended on it; a repeated point would leave the sweep a segment of no length.
                for (int i = sideLen > 0.01f ? 1 : 0; i <= 10; i++)
                {
                    float a = MathF.PI - i / 10f * MathF.PI * 0.5f;
                    var o = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    Add(new Vector3(-halfW + corner, y, faceZ - corner) + o * corner, o);
                }
                // Leaves out both ends, 0 and 10, because the corner arcs supply those points.
                for (int i = 1; i <= 9; i++) Add(new Vector3(-halfW + corner + (2f * (halfW - corner)) * i / 10f, y, faceZ), Vector3.UnitZ);
                for (int i = 0; i <= 10; i++)
                {
                    float a = MathF.PI * 0.5f - i / 10f * MathF.PI * 0.5f;
                    var o = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    Add(new Vector3(halfW - corner, y, faceZ - corner) + o * corner, o);
                }
                if (sideLen > 0.01f) for (int i = 1; i <= 3; i++) Add(new Vector3(halfW, y, faceZ - corner - sideLen * i / 3f), Vector3.UnitX);
                // The path was laid out facing forwards, so the back bumper flips z in the points
                // and in their outward directions; both must flip together or the section would
                // face into the body.
                if (!front)
                    for (int i = 0; i < path.Count; i++)
                    {
                        path[i] = new Vector3(path[i].X, path[i].Y, -path[i].Z);
                        outward[i] = new Vector3(outward[i].X, 0, -outward[i].Z);
                    }
                var b = new MeshBuilder();
                ModelMeshes.AddSweep(b, path, outward, up, ModelMeshes.RoundedRect(depth, height, 0.05f, 20), false);
                float lipZ = (front ? 1 : -1) * (f.HalfL + 0.025f);
                mesh = b.Finish(name);
                pivot = new Vector3(0, y, (front ? 1 : -1) * faceZ);
                var go = Part(root, name, pivot, mesh, m.Paint, out var r);
                parts.Panels.Add(r);
                parts.Detachables.Add(go);
                // Reaches 1 cm beyond the bumper's outer face so that it shows, and has the pivot
                // subtracted because it is the bumper's child.
                var intake = ModelMeshes.Block(new Vector3(f.W * 0.55f, 0.07f, 0.03f), new Vector3(0, y - 0.07f, lipZ) - pivot, 0.02f, 12, "Intake");
                AddMesh(Child(go, "Intake"), intake, m.Black);
                // The car's bumper is complete and registered here; what follows is the plain
                // block for trucks and buses.
                continue;
            }
            float zf = (front ? 1 : -1) * (f.HalfL + 0.05f);
            float yb = f.Gc + 0.15f;
            // The pivot is the block's own centre. A bumper has no swing hinge: VehicleDamageParts
            // places its two joints near the ends from the mesh bounds, so the origin need not lie
            // on a hinge line.
            pivot = new Vector3(0, yb, zf);
            mesh = ModelMeshes.Block(new Vector3(f.W * 0.98f, 0.28f, 0.14f), pivot, 0.05f, 20, name);
            var part = Part(root, name, pivot, mesh, f.Truck ? m.Black : m.Trim, out var pr);
            parts.Panels.Add(pr);
            parts.Detachables.Add(part);
        }
    }
}

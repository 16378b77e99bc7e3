using System.Numerics;
using Kerbly.Game.Tests.Playable;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Game.Tests.Vehicles;

/// <summary>
/// How every vehicle of the roster is put together: a body fine enough to dent and wound outwards, its loose panels
/// as objects of their own, glass and lamps as renderers of their own, a cabin with a steering wheel the car turns,
/// and the garage's paint and rims still reaching the new parts.
/// </summary>
public sealed class VehicleModelTests
{
    public static TheoryData<string> Designs()
    {
        var data = new TheoryData<string>();
        foreach (var d in VehicleRoster.Cars.Concat(VehicleRoster.Buses).Concat(VehicleRoster.Trucks)) data.Add(d.Name);
        return data;
    }

    private static (Engine Engine, GameObject Root, VehicleDesign Design) Make(string name)
    {
        var engine = new Engine(new PreferenceStore(null));
        engine.Physics = new PhysicsWorld(engine);
        GameContent.Register(engine);
        var design = VehicleTemplates.Find(name)!;
        var root = VehicleTemplates.Template(design).Instantiate(Vector3.Zero, Quaternion.Identity);
        return (engine, root, design);
    }

    private static string[] DetachableNames(VehicleDesign d) => d.Class switch
    {
        VehicleType.Bus => d.Length > 10f && d.BeltLine < 1.4f
            ? new[] { "Bumper Front", "Bumper Back", "Door Front", "Door Middle" }
            : new[] { "Bumper Front", "Bumper Back", "Door Front" },
        VehicleType.Truck => new[] { "Bumper Front", "Bumper Back", "Door L", "Door R", "Bonnet" },
        _ when d.Name is "Sports" or "GT" => new[] { "Bumper Front", "Bumper Back", "Door L", "Door R", "Bonnet", "Boot" },
        _ => new[] { "Bumper Front", "Bumper Back", "Door FL", "Door FR", "Door RL", "Door RR", "Bonnet", "Boot" },
    };

    /// <summary>The shell that dents: a car's body, a motorbike's tank.</summary>
    private static string ShellName(VehicleDesign d) => d.Motorbike ? "Tank" : "Body";

    [Theory]
    [MemberData(nameof(Designs))]
    public void Far_off_a_vehicle_swaps_its_parts_for_a_coarse_stand_in_of_the_same_outline(string name)
    {
        var (engine, root, d) = Make(name);
        using var _ = engine;
        if (d.Motorbike) return; // the bike has no stand-in: it is a handful of parts already
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        // Swapped as far off as a car of its size: a bus three times as long keeps its parts three times as far.
        float far = VehicleModel.FarDistanceFor(d);
        Assert.True(far >= VehicleModel.FarDistance && d.Length / far <= VehicleModel.CarLength / VehicleModel.FarDistance + 1e-4f,
            $"{name} ({d.Length} m) swaps at {far} m: bigger on screen then than a car is at its swap");
        var standIns = renderers.Where(r => r.MinDistance > 0f).ToList();
        var swapped = renderers.Where(r => r.MaxDistance == far && r.GameObject.ActiveInHierarchy).ToList();
        var interior = root.Transform.Find("Interior")!.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.NotEmpty(standIns);
        Assert.All(standIns.Concat(swapped), r => Assert.Same(root.Transform, r.DistanceAnchor));
        Assert.All(standIns, r => Assert.Equal(far, r.MinDistance));
        // The merged stand-in casts the shadow at every distance for the parts it merges, which cast none themselves.
        Assert.Contains(standIns, r => r.CastShadows);
        Assert.All(standIns, r => Assert.Equal(r.CastShadows, r.CastsAtAnyDistance));
        Assert.All(swapped.Where(r => !interior.Contains(r)), r => Assert.False(r.CastShadows, $"{r.GameObject.Name} casts beside its stand-in"));
        // The cabin's inside (its gauges sooner still) is hidden far off rather than merged in.
        Assert.All(interior, r => Assert.InRange(r.MaxDistance, 1f, far));
        // Nothing of it is drawn beyond the vehicle's draw distance: a car a few pixels tall costs draws all the same.
        Assert.All(renderers.Where(r => r.GameObject.ActiveInHierarchy),
            r => Assert.True(r.MaxDistance <= VehicleModel.DrawDistance, $"{r.GameObject.Name} is drawn out to {r.MaxDistance} m"));
        var outside = swapped.Where(r => !interior.Contains(r)).ToList();

        static (Vector3 Min, Vector3 Max) Box(IEnumerable<MeshRenderer> rs)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in rs)
            {
                var (c, size) = r.WorldBounds;
                min = Vector3.Min(min, c - size * 0.5f);
                max = Vector3.Max(max, c + size * 0.5f);
            }
            return (min, max);
        }
        var (fineMin, fineMax) = Box(outside);
        var (farMin, farMax) = Box(standIns);
        Assert.True(Vector3.Distance(fineMin, farMin) < 0.08f && Vector3.Distance(fineMax, farMax) < 0.08f,
            $"{name}: parts span {fineMin}..{fineMax}, the stand-in {farMin}..{farMax}");
        int Triangles(IEnumerable<MeshRenderer> rs) => rs.Sum(r => r.Mesh!.Triangles.Length / 3);
        Assert.True(Triangles(standIns) < 0.6f * Triangles(outside), $"{name}: stand-in {Triangles(standIns)} triangles for {Triangles(outside)}");
        // The shadow map takes coarse twins of the parts near by too.
        var body = root.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        if (d.Class != VehicleType.Bus)
            Assert.True(body.CasterMesh!.Vertices.Length < body.Mesh!.Vertices.Length / 2);

        // Seen from near by or from afar, the vehicle counts as seen (its wheels turn, its effects and sounds play):
        // the body is what is seen near, the stand-in far. The stand-in plays no part in its outline.
        var car = root.GetComponent<CarController>()!;
        Assert.Contains(body, car.BaseViews);
        Assert.All(standIns, r => Assert.Contains(r, car.BaseViews));
        Assert.InRange(car.Bounds.Size.Z, d.Length - 0.3f, d.Length + 0.3f);
        var host = new HeadlessHost(engine, 0.02f);
        root.GetComponent<Rigidbody>()!.IsKinematic = true;
        var eye = engine.CreateObject("Eye").AddComponent<Camera>();
        eye.GameObject.Tag = "MainCamera";
        foreach (float distance in new[] { 8f, 60f })
        {
            eye.Transform.SetPositionAndRotation(new Vector3(0f, 2f, -distance), Quaternion.Identity);
            host.RunFrames(40);
            Assert.True(car.VehicleIsVisible, $"{name} is not seen from {distance} m");
        }
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void Every_vehicle_is_built_of_parts_each_on_its_own_object(string name)
    {
        var (engine, root, d) = Make(name);
        using var _ = engine;
        var t = root.Transform;
        if (d.Motorbike)
        {
            BikeIsBuiltOfParts(root);
            return;
        }

        // The body shell dents smoothly: enough vertices, all meshes within one draw's index range.
        var body = t.Find("Body")!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        if (d.Class == VehicleType.Car) Assert.InRange(body.Vertices.Length, 2500, 20000);
        else Assert.InRange(body.Vertices.Length, 1500, 20000);
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
            Assert.True(f.Mesh!.Vertices.Length <= 65535, $"{f.GameObject.Name} has {f.Mesh.Vertices.Length} vertices");

        // Loose parts are direct children of the root with a painted panel of their own.
        var car = root.GetComponent<CarController>()!;
        foreach (var part in DetachableNames(d))
        {
            var go = t.Find(part);
            Assert.True(go is not null, $"{name} has no {part}");
            var renderers = go!.GameObject.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            Assert.Same(root.Transform, go.Parent);
            // On a hinge for the damage parts, with a collider of its own that waits until the panel comes off.
            var loose = go.GameObject.GetComponent<DetachableObject>();
            Assert.True(loose is not null, $"{part} is not detachable");
            Assert.NotEmpty(loose!.Joints);
            Assert.All(go.GameObject.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        }

        // Every pane of glass is its own transparent renderer; a saloon has a windscreen, a rear screen and four side
        // windows, a coupe at least one each side.
        var glass = t.Find("Glass")!.GameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Contains(glass, r => r.GameObject.Name == "Windscreen");
        Assert.All(glass, r => Assert.True(r.SharedMaterial!.IsTransparent));
        Assert.All(glass, r => Assert.NotNull(r.GameObject.GetComponent<GlassDO>()));
        Assert.True(glass.Length >= (d.Class == VehicleType.Truck ? 3 : d.Class == VehicleType.Bus ? 8 : d.Name is "Sports" or "GT" ? 4 : 6), $"{name} has {glass.Length} panes");

        // Lamps of every kind, each with its own material that can glow.
        var lampMaterials = new HashSet<Material>();
        foreach (var lamp in new[] { "HeadLight L", "HeadLight R", "TailLight L", "TailLight R", "BrakeLight L", "BrakeLight R",
                     "ReverseLight L", "ReverseLight R", "Indicator FL", "Indicator FR", "Indicator RL", "Indicator RR" })
        {
            var r = t.Find(lamp)?.GameObject.GetComponent<MeshRenderer>();
            Assert.True(r is not null, $"{name} has no {lamp}");
            Assert.True(r!.SharedMaterial!.HasProperty("_EmissionColor"), $"{lamp} cannot glow");
            lampMaterials.Add(r.SharedMaterial);
            Assert.NotNull(r.GameObject.GetComponent<GlassDO>());
        }
        // Head, tail, brake, reverse and indicator lamps never share a material, so each kind can be lit alone.
        Assert.True(lampMaterials.Count >= 5, $"{name}: the twelve lamps share {lampMaterials.Count} materials");

        // The cabin: seats, dashboard, and the steering wheel the car turns.
        foreach (var part in new[] { "Interior/Seats", "Interior/Dashboard", "Interior/Steering Wheel" })
            Assert.True(t.Find(part)?.GameObject.GetComponent<MeshRenderer>() is not null, $"{name} has no {part}");
        Assert.Same(t.Find("Interior/Steering Wheel"), car.SteerWheel);
        Assert.True(car.SteerWheelMaxAngle > 300f, $"the wheel turns {car.SteerWheelMaxAngle}° at full lock");
        Assert.NotNull(t.Find("Plate Front"));
        Assert.NotNull(t.Find("Plate Back"));
    }

    /// <summary>
    /// A motorbike has no shell, glass or cabin: its painted tank, tail and side covers, seven lamps on their own
    /// objects and materials, breakable like glass, the rider sitting on it and the front end the bike turns.
    /// </summary>
    private static void BikeIsBuiltOfParts(GameObject root)
    {
        var t = root.Transform;
        var bike = root.GetComponent<BikeController>()!;
        Assert.NotNull(bike);
        var tank = t.Find("Tank")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Contains(tank, bike.BaseViews);
        foreach (var part in new[] { "Tank", "Tail", "Side Covers" })
        {
            var r = t.Find(part)?.GameObject.GetComponent<MeshRenderer>();
            Assert.True(r is not null, $"the bike has no {part}");
            Assert.Same(t, r!.Transform.Parent);
            Assert.Same(tank.SharedMaterial, r.SharedMaterial);
        }
        // No glass: only the lamps' glows are see-through.
        Assert.DoesNotContain(root.GetComponentsInChildren<MeshRenderer>(), r => r.SharedMaterial!.IsTransparent && r.GetComponentInParent<LampHalo>() is null);

        var lampMaterials = new HashSet<Material>();
        foreach (var lamp in new[] { "HeadLight", "TailLight", "BrakeLight", "Indicator FL", "Indicator FR", "Indicator RL", "Indicator RR" })
        {
            var r = t.Find(lamp)?.GameObject.GetComponent<MeshRenderer>();
            Assert.True(r is not null, $"the bike has no {lamp}");
            Assert.True(r!.SharedMaterial!.HasProperty("_EmissionColor"), $"{lamp} cannot glow");
            lampMaterials.Add(r.SharedMaterial);
            Assert.NotNull(r.GameObject.GetComponent<GlassDO>());
        }
        Assert.Equal(7, lampMaterials.Count);

        // The rider on the seat, and the front end (forks, bars) the bike turns with the steering.
        foreach (var part in new[] { "Rider/Helmet", "Rider/Rider Body", "Rider/Rider Legs", "Handlebar/Front Fork", "Handlebar/Bars", "Side Stand/Stand Leg" })
            Assert.True(t.Find(part)?.GameObject.GetComponent<MeshRenderer>() is not null, $"the bike has no {part}");
        Assert.Same(t.Find("Handlebar"), bike.Handlebar);
        Assert.Same(t.Find("Side Stand"), bike.SideStand);
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void The_body_shell_is_closed_and_faces_outwards(string name)
    {
        var (engine, root, design) = Make(name);
        using var __ = engine;
        var mesh = root.Transform.Find(ShellName(design))!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        var (_, size) = mesh.Bounds;
        // Welded by position, every edge is used once each way round: no hole, no triangle turned over.
        var ids = new Dictionary<Vector3, int>();
        int Id(int v) => ids.TryGetValue(mesh.Vertices[v], out int id) ? id : ids[mesh.Vertices[v]] = ids.Count;
        var edges = new Dictionary<(int, int), int>();
        var tris = mesh.Triangles;
        var p = mesh.Vertices;
        double volume = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            int a = Id(tris[i]), b = Id(tris[i + 1]), c = Id(tris[i + 2]);
            if (a == b || b == c || a == c) continue; // collapsed where the arch lifts the sill
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            volume += Vector3.Dot(p[tris[i]], Vector3.Cross(p[tris[i + 1]], p[tris[i + 2]])) / 6.0;
        }
        int open = 0;
        foreach (var ((a, b), count) in edges)
            if (count != 1 || edges.GetValueOrDefault((b, a)) != 1) open++;
        Assert.True(open == 0, $"{name}: {open} edges are not shared by two opposite triangles");
        // Wound outwards the enclosed volume is positive (inside out it would be negative) (a bus is mostly its open cabin well).
        double box = (double)size.X * size.Y * size.Z;
        Assert.InRange(volume / box, 0.1, 1.0);
    }

    [Fact]
    public void The_garage_paint_and_rims_reach_the_new_panels()
    {
        var (engine, root, _) = Make(VehicleTemplates.DefaultName);
        using var _e = engine;
        var paint = root.GetComponent<CarPaint>()!;
        var t = root.Transform;
        foreach (var part in new[] { "Body", "Cabin", "Door FL", "Door RR", "Bonnet", "Boot", "Bumper Front" })
            Assert.Same(paint.BodyMaterial, t.Find(part)!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        var rings = root.GetComponent<CarRings>()!;
        foreach (var set in new[] { rings.rings_0, rings.rings_1, rings.rings_2, rings.rings_3 }) Assert.Equal(4, set.Count);
        var plates = root.GetComponent<PlateLoader>()!;
        Assert.Same(t.Find("Plate Front")!.GameObject, plates.target1);
        Assert.Same(t.Find("Plate Back")!.GameObject, plates.target2);
    }

    [Fact]
    public void Steering_in_a_level_turns_the_cabin_wheel_with_the_road_wheels_and_back()
    {
        using var level = new PlayableLevel();
        var wheel = level.Car.SteerWheel!;
        var rest = wheel.LocalRotation;
        float Turn()
        {
            // The wheel's own right axis, seen against its rest pose: positive when it turns to the right.
            var right = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(rest) * wheel.LocalRotation);
            return MathF.Atan2(-right.Y, right.X) * 180f / MathF.PI;
        }
        level.Input.PressKey(KeyCode.RightArrow);
        level.RunSeconds(1f);
        float right = Turn();
        level.Input.ReleaseKey(KeyCode.RightArrow);
        level.Input.PressKey(KeyCode.LeftArrow);
        level.RunSeconds(1.5f);
        float left = Turn();
        level.Input.ReleaseKey(KeyCode.LeftArrow);
        level.RunSeconds(2f);
        float centred = Turn();
        Assert.True(MathF.Abs(right) > 90f, $"steering right turned the wheel {right:F0}°");
        Assert.True(MathF.Sign(left) == -MathF.Sign(right) && MathF.Abs(left) > 90f, $"steering left turned the wheel {left:F0}° (right was {right:F0}°)");
        Assert.True(MathF.Abs(centred) < 15f, $"let go, the wheel stays at {centred:F0}°");
    }

    [Fact]
    public void Parked_cars_of_a_level_are_the_car_model_on_wheels_merged_into_a_few_shared_meshes_inside_their_unchanged_collider()
    {
        using var level = new PlayableLevel(5);
        var parked = level.Engine.FindObjectsOfType<CollisionItemCar>();
        Assert.True(parked.Length >= 2);
        IReadOnlyList<Mesh>? first = null;
        foreach (var p in parked)
        {
            var t = p.Transform;
            Assert.Null(p.GetComponent<CarController>());
            var box = p.GetComponent<BoxCollider>()!;
            Assert.Equal(new Vector3(1.8f, 1.4f, 4.2f), box.Size);
            var renderers = p.GetComponentsInChildren<MeshRenderer>();
            // One mesh per material and shadow choice instead of one per part: a car is a few draws.
            Assert.InRange(renderers.Length, 5, 24);
            var meshes = renderers.Select(r => r.GetComponent<MeshFilter>()!.Mesh!).ToList();
            // Body, glass and tyres are all there, the whole car stands inside its collider on the ground.
            var body = renderers.Single(r => r.GameObject.Name == "Parked Body");
            Assert.True(body.CastShadows);
            Assert.Contains(renderers, r => r.SharedMaterial!.IsTransparent && !r.CastShadows);
            float lowest = float.MaxValue;
            foreach (var m in meshes)
            {
                var (centre, size) = m.Bounds;
                // The mirrors may stand out of the box, as on the real car; nothing else does.
                if (m.Name != "Parked Panels")
                    Assert.True(MathF.Abs(centre.X) + size.X * 0.5f <= box.Size.X * 0.5f + 0.06f && MathF.Abs(centre.Z) + size.Z * 0.5f <= box.Size.Z * 0.5f + 0.06f,
                        $"{m.Name} ({centre}, {size}) sticks out of the collider");
                lowest = MathF.Min(lowest, centre.Y - size.Y * 0.5f);
            }
            Assert.InRange(lowest, -0.01f, 0.02f); // on its tyres, on the ground
            Assert.InRange(body.GetComponent<MeshFilter>()!.Mesh!.Bounds.Size.Z, 3.8f, 4.2f);
            // Far off and in the shadow map each piece is its coarse twin, shared too, and without the cabin's inside:
            // never larger than the piece, and a piece only the inside had is drawn near by only.
            foreach (var r in renderers)
            {
                var near = r.Mesh!;
                if (r.FarMesh is not { } far)
                {
                    Assert.Equal(ParkedModel.FarDistance, r.MaxDistance);
                    continue;
                }
                Assert.True(far.Vertices.Length <= near.Vertices.Length, $"{near.Name}: the far mesh is finer");
                var (fc, fs) = far.Bounds;
                var (nc, ns) = near.Bounds;
                Assert.True(Vector3.Max(Vector3.Abs(fc - nc) + fs * 0.5f - ns * 0.5f, Vector3.Zero).Length() < 0.06f,
                    $"{near.Name}: far ({fc}, {fs}) sticks out of near ({nc}, {ns})");
                Assert.Same(far, r.ShadowMesh);
            }
            var shell = renderers.Single(r => r.GameObject.Name == "Parked Body");
            Assert.True(Vector3.Distance(shell.FarMesh!.Bounds.Size, shell.Mesh!.Bounds.Size) < 0.06f, "the far shell has the car's size");
            Assert.True(body.FarMesh!.Vertices.Length < body.Mesh!.Vertices.Length / 2);
            // Every parked car draws the same meshes (each in its own paint), so a row of them batches.
            if (first is null) first = meshes;
            else Assert.Equal(first, meshes);
        }
        // A parked car is its own near and far meshes: a driven car's far stand-in is not built into it as well.
        var probe = new GameObject("Parked Probe");
        VehicleModel.BuildParkedParts(probe, new Material("Standard"));
        Assert.Null(probe.Transform.Find(VehicleModel.FarModelName));
        // Each parked car has its own paint, the rest of the materials are shared.
        Assert.NotSame(parked[0].GetComponentsInChildren<MeshRenderer>().Single(r => r.GameObject.Name == "Parked Body").SharedMaterial,
            parked[1].GetComponentsInChildren<MeshRenderer>().Single(r => r.GameObject.Name == "Parked Body").SharedMaterial);
    }
}

/// <summary>The default car's panels and glass in a real crash: what takes the hit is what faces it, and F2 makes it whole.</summary>
public sealed class VehicleModelCrashTests
{
    [Fact]
    public void A_50_kmh_block_hit_harms_the_front_panels_only_and_F2_puts_them_back()
    {
        using var level = new PlayableLevel();
        var car = level.Car;
        var damage = car.GetComponent<VehicleDamageController>()!;
        var t = car.Transform;
        var block = new GameObject("Concrete block");
        block.Transform.SetPositionAndRotation(t.Position + t.Forward * 12f + Vector3.UnitY * 1f, t.Rotation);
        block.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 2f, 1f));
        block.AddComponent<CollisionItem>();
        level.Host.RunFrames(1);
        car.RB.Velocity = t.Forward * (50f / 3.6f);
        level.Park();
        level.Input.SetKey(KeyCode.Space, false);
        int hits = 0;
        damage.OnDamageAction += _ => hits++;
        Assert.True(level.Host.RunUntil(() => hits > 0, 150), "the car never hit the block");
        level.RunSeconds(1f);

        DetachableObject Part(string name) => t.Find(name)!.GameObject.GetComponent<DetachableObject>()!;
        Assert.Contains(damage.DetachableObjects, d => d == Part("Bumper Front"));
        float front = Part("Bumper Front").HealthPercent, bonnet = Part("Bonnet").HealthPercent;
        Assert.True(front < 1f || bonnet < 1f, $"the front bumper ({front:P0}) and bonnet ({bonnet:P0}) took nothing");
        foreach (var rear in new[] { "Bumper Back", "Boot", "Door RL", "Door RR" })
            Assert.Equal(1f, Part(rear).HealthPercent);

        level.Input.PressKey(KeyCode.F2);
        level.Host.RunFrame();
        level.Input.ReleaseKey(KeyCode.F2);
        Assert.True(level.Host.RunUntil(() => !damage.IsRestoring, 300));
        foreach (var d in damage.DetachableObjects)
        {
            Assert.False(d.IsLoose, $"{d.GameObject.Name} still hangs loose after F2");
            Assert.Equal(1f, d.HealthPercent);
            Assert.Same(t, d.Transform.Parent);
        }
        foreach (var g in car.GetComponentsInChildren<GlassDO>()) Assert.False(g.IsBrokenShown, $"{g.GameObject.Name} is still broken after F2");
    }
}

/*
 * Checks how sub-meshes join into one triangle list, when a renderer's material slots stop being
 * shared, and which flag changes an animator reports. The mesh test needs no engine, while the
 * other two hang their component on an object made by the engine field. xUnit builds a new
 * instance of the class per test, so no engine carries over from one test to the next.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Tests.Rendering;

public sealed class MeshAndMaterialSlotTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Sub_meshes_keep_their_triangles_and_the_whole_list_joins_them_in_order()
    {
        var m = new Mesh { Vertices = new Vector3[6] };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        // Index 2 skips 1, so the count becomes 3 and the gap reads as an empty list.
        m.SetTriangles(new[] { 3, 4, 5 }, 2);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Empty(m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, m.Triangles);
        var copy = m.Copy();
        m.SetTriangles(new[] { 5, 4, 3 }, 2);
        Assert.Equal(new[] { 3, 4, 5 }, copy.GetTriangles(2));
        m.Triangles = new[] { 2, 1, 0 };
        Assert.Equal(1, m.SubMeshCount);
    }

    [Fact]
    public void Material_slots_share_until_a_renderer_asks_for_its_own_copies()
    {
        var body = new Material { Name = "Body" };
        var glass = new Material { Name = "Glass" };
        var r = engine.CreateObject("Car").AddComponent<MeshRenderer>();
        r.SharedMaterials = new Material?[] { body, glass };
        Assert.Equal(2, r.MaterialCount);
        Assert.Same(glass, r.GetSharedMaterial(1));

        // Reading Materials is what swaps copies into the slots, so the red below reaches own[1]
        // while glass stays white.
        var own = r.Materials;
        Assert.NotSame(glass, own[1]);
        own[1].Color = Color.Red;
        Assert.Same(own[1], r.GetSharedMaterial(1));
        Assert.Equal(Color.White, glass.Color);

        var lit = new Material { Name = "Lit glass" };
        r.SharedMaterials = new Material?[] { body, lit };
        Assert.Same(lit, r.GetSharedMaterial(1));
        Assert.Same(body, r.SharedMaterial);
    }

    [Fact]
    public void An_animator_keeps_named_flags_and_reports_only_real_changes()
    {
        var animator = engine.CreateObject("Lamp").AddComponent<Animator>();
        var changes = new List<(string, float)>();
        animator.ParameterChanged += (n, v) => changes.Add((n, v));
        animator.SetBool("LightIsOn", true);
        animator.SetBool("LightIsOn", true);
        // Set by hash but reported by name, so the hash has to lead back to "IsBroken"; true
        // arrives as 1f.
        animator.SetBool(Animator.StringToHash("IsBroken"), true);
        Assert.True(animator.GetBool("LightIsOn"));
        Assert.True(animator.GetBool("IsBroken"));
        Assert.False(animator.GetBool("Unknown"));
        Assert.Equal(new[] { ("LightIsOn", 1f), ("IsBroken", 1f) }, changes);
    }
}

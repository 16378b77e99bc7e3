using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using static Kerbly.Platform.Kit.SceneKit;

namespace Kerbly.Game;

/// <summary>
/// The soft light that marks the target bay from every camera: a glow on the ground round the painted outline and a
/// low curtain of light rising from it. It takes the marking's colour when the rules colour it (green while the
/// vehicle is in and straight) and a warm amber, gently pulsing, while the marking shows its waiting colour.
/// </summary>
public sealed class BayGlow : Behaviour
{
    /// <summary>The glow's colour while the bay waits for the vehicle.</summary>
    public static readonly Color Waiting = new(1f, 0.72f, 0.18f);

    /// <summary>The painted outline whose colour the rules set.</summary>
    public MeshRenderer? Marking;
    public MeshRenderer? Ground;
    public MeshRenderer? Curtain;

    /// <summary>The colour the glow shows now (before the pulse).</summary>
    public Color Current { get; private set; } = Waiting;

    protected override void Update()
    {
        var target = Waiting;
        bool waiting = true;
        if (Marking.IsAlive())
        {
            var c = Marking!.SharedMaterial is { } m ? m.Color : Color.White;
            bool plain = (c.R > 0.95f && c.G > 0.95f && c.B > 0.95f) || c == BayColours.Waiting;
            if (!plain) { target = c; waiting = false; }
        }
        Current = target;
        float pulse = waiting ? 0.75f + 0.25f * MathF.Sin(Time.UnscaledTime * 3f) : 1f;
        Tint(Ground, target, 0.8f * pulse);
        Tint(Curtain, target, 0.6f * pulse);
    }

    private static void Tint(MeshRenderer? r, Color c, float strength)
    {
        if (!r.IsAlive()) return;
        var m = r!.SharedMaterial;
        if (m is null) return;
        var want = new Color(c.R * strength, c.G * strength, c.B * strength, 1f);
        if (m.Color != want) m.Color = want;
    }

    /// <summary>
    /// Adds the glow to the bay object <paramref name="place"/> (bay space: +Z the bay's front) of
    /// <paramref name="width"/> x <paramref name="length"/>, following <paramref name="marking"/>'s colour.
    /// </summary>
    public static BayGlow Build(GameObject place, float width, float length, MeshRenderer marking)
    {
        var tex = WorldTextures.Get(WorldTexture.Glow);
        var ground = Child(place, "Glow", new Vector3(0, 0.015f, 0));
        var groundMaterial = new Material("Particles/Additive") { Name = "BayGlow", MainTexture = tex, Color = Waiting };
        var g = AddMesh(ground, GroundGlow(width + 1.6f, length + 1.6f), groundMaterial);
        g.CastShadows = false;
        g.ReceiveShadows = false;
        var curtain = Child(place, "Curtain", Vector3.Zero);
        var curtainMaterial = new Material("Particles/Additive") { Name = "BayCurtain", MainTexture = tex, Color = Waiting };
        var c = AddMesh(curtain, CurtainMesh(width, length, 1.3f), curtainMaterial);
        c.CastShadows = false;
        c.ReceiveShadows = false;
        return place.AddComponent<BayGlow>(b => { b.Marking = marking; b.Ground = g; b.Curtain = c; });
    }

    /// <summary>A flat quad mapped with the whole glow texture: bright at its rim, clear in the middle.</summary>
    private static Mesh GroundGlow(float width, float length)
    {
        var batch = new MeshBatch("BayGlow");
        float w = width * 0.5f, l = length * 0.5f;
        batch.QuadUV(new Vector3(-w, 0, -l), new Vector3(-w, 0, l), new Vector3(w, 0, l), new Vector3(w, 0, -l), Vector3.UnitY, Color.White,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        return batch.Build()[0];
    }

    /// <summary>Four walls of light on the outline, seen from both sides, fading out towards their top.</summary>
    private static Mesh CurtainMesh(float width, float length, float height)
    {
        var batch = new MeshBatch("BayCurtain");
        float w = width * 0.5f, l = length * 0.5f;
        var corners = new[] { new Vector3(-w, 0, -l), new Vector3(-w, 0, l), new Vector3(w, 0, l), new Vector3(w, 0, -l) };
        var top = new Vector3(0, height, 0);
        // The texture's rim is at v = 0 and its clear middle at v = 0.5: bright at the foot, gone at the top.
        var uvFoot = new Vector2(0.5f, 0f);
        var uvTop = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var outward = Vector3.Normalize(Vector3.Cross(b - a, Vector3.UnitY));
            batch.QuadUV(a, b, b + top, a + top, outward, Color.White, uvFoot, uvFoot, uvTop, uvTop);
            batch.QuadUV(a, b, b + top, a + top, -outward, Color.White, uvFoot, uvFoot, uvTop, uvTop);
        }
        return batch.Build()[0];
    }
}

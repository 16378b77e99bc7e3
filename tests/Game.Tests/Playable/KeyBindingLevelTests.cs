using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// The player's own keys drive the real car in the real level: the stored throttle key moves it, the old one (also
/// through the key device's stick) no longer does; the lights and the park assist follow their keys too; and the
/// bay and the guide arrow wear the colour scheme the player chose.
/// </summary>
public sealed class KeyBindingLevelTests
{
    /// <summary>Forward speed after holding <paramref name="key"/> for two seconds from the spawn.</summary>
    private static float SpeedAfterHolding(PlayableLevel level, KeyCode key)
    {
        level.Input.SetKey(key, true);
        level.RunSeconds(2f);
        level.Input.SetKey(key, false);
        return level.ForwardSpeed;
    }

    public static TheoryData<KeyCode?, KeyCode, bool> Throttles() => new()
    {
        { null, KeyCode.W, true },
        { KeyCode.I, KeyCode.I, true },
        { KeyCode.I, KeyCode.W, false },
        { KeyCode.I, KeyCode.UpArrow, true },
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public void The_stored_throttle_key_drives_the_car_and_the_old_one_does_not(KeyCode? bound, KeyCode held, bool moves)
    {
        using var level = new PlayableLevel(0, seed: p => { if (bound is { } k) p.SetInt("KeyThrottle", (int)k); });
        float speed = SpeedAfterHolding(level, held);
        if (moves) Assert.True(speed > 1.5f, $"holding {held} left the car at {speed:F2} m/s");
        else Assert.True(MathF.Abs(speed) < 0.3f, $"holding {held} moved the car at {speed:F2} m/s");
    }

    [Fact]
    public void Lights_and_park_assist_follow_their_stored_keys()
    {
        using var level = new PlayableLevel(0, seed: p =>
        {
            p.SetInt("KeyLights", (int)KeyCode.K);
            p.SetInt("KeyParkAssist", (int)KeyCode.J);
        });
        var lights = level.Car.GetComponent<CarLighting>()!;
        bool before = lights.MainLightsIsOn;
        void Tap(KeyCode key)
        {
            level.Input.SetKey(key, true);
            level.Host.RunFrame();
            level.Input.SetKey(key, false);
            level.Host.RunFrame();
        }
        Tap(KeyCode.L);
        Assert.Equal(before, lights.MainLightsIsOn);
        Tap(KeyCode.K);
        Assert.NotEqual(before, lights.MainLightsIsOn);

        var assist = level.Engine.FindObjectOfType<ParkAssist>()!;
        Tap(KeyCode.G);
        Assert.False(assist.Active, "the old assist key still works");
        Tap(KeyCode.J);
        Assert.True(assist.Active, "the stored assist key does nothing");
    }

    public static TheoryData<int> Schemes() => new() { BayColours.Standard, BayColours.ColourBlindSafe };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void The_bay_and_the_arrow_wear_the_chosen_colours(int scheme)
    {
        using var level = new PlayableLevel(0, seed: p => p.SetInt(BayColours.PrefKey, scheme));
        var (waiting, parked) = BayColours.Preview(scheme);
        var bay = level.Manager.ParkRenderer!;
        Assert.Equal(waiting, bay.Material.Color);
        var arrow = level.Engine.Find("ArrowMesh")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(BayColours.Arrow, arrow.Material.Color);
        Assert.Equal(BayColours.Hint, level.Manager.HintText!.Color);

        Fixtures.BayPlacement.Place(level.Car, level.Bay);
        Assert.True(level.Host.RunUntil(() => level.Manager.IsParked, 150), "the car never counted as parked");
        Assert.Equal(parked, bay.Material.Color);
    }
}

using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Zarvex;

namespace Kerbly.Game;

/// <summary>
/// "Town": a place to roam. The player starts on foot beside the vehicle chosen in the garage and can walk to any
/// vehicle of the town (the cars in the car park, the bus, the lorry in the loading yard) and drive it; traffic
/// drives the streets, a drift car laps the race loop and a pursuit car waits in the car park for the player to
/// drive off. Night mode (the level list's switch, or N in the town) lights the lamps.
/// </summary>
public static class TownScene
{
    public const string Name = "Town";

    public static void Register(Engine engine) => engine.SceneRegistry.Register(Name, _ => Build());

    public static TownDirector Build()
    {
        var root = new GameObject("Town");
        bool night = NightMode.Chosen;
        var world = TownBuilder.Build(root, night);
        root.AddComponent<LevelLighting>(l => l.Night = night);
        var character = OnFootCharacter.Build(TownLayout.CarBay(6) + new Vector3(-2f, 0f, 0f), QuaternionMath.Euler(0f, 90f, 0f));
        var hud = TownHud.Build(root);
        if (character.Input is { } input)
        {
            input.MoveStick = hud.MoveStick;
            input.ViewStick = hud.LookStick;
            input.EntrerInCarBtn = hud.EnterButton;
            input.PfrentForUI = hud.TouchControls;
        }
        return root.AddComponent<TownDirector>(d =>
        {
            d.World = world;
            d.Character = character;
            d.Night = night;
            d.Hud = hud;
            d.Chosen = ChosenVehicle(out var type);
            d.ChosenClass = type;
        });
    }

    /// <summary>The vehicle the garage has selected for the class being played (the hatchback when nothing is stored).</summary>
    public static VehicleDesign ChosenVehicle(out VehicleType type)
    {
        type = (VehicleType)Prefs.GetInt(ProgressKeys.PlayedClass);
        if (!ProgressKeys.IsKnown(type))
        {
            Log.Warning("Stored vehicle class {0} is unknown; the town starts with a car", (int)type);
            type = VehicleType.Car;
        }
        var roster = VehicleRoster.For(type);
        int selected = ProgressKeys.SelectedVehicle(type) is { } key ? Prefs.GetInt(key) : 0;
        if (roster.Count == 0) return VehicleTemplates.Hatchback;
        return roster[selected >= 0 && selected < roster.Count ? selected : 0];
    }
}

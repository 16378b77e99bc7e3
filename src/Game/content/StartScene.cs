/*
 * Assembles the start menu as one object tree under "StartMenu" and returns the LevelSelect that
 * runs it. Build sets up the 3D backdrop first, then a canvas holding two panels at the same spot:
 * the level grid and the play panel, which starts hidden. While the tiles are made, their lock
 * overlays, time labels and buttons are collected in level order, so one index means the same
 * level in each list. The click handlers are attached last, because they call the LevelSelect and
 * MainMenu components added after the panels.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The start scene until the showroom exists: the car levels with their locks and best times, the night switch,
/// and a play panel that opens the chosen level. It carries the garage's name, so the levels' Exit comes back here.
/// </summary>
public static class StartScene
{
    /// <summary>
    /// Tiles per row of the level grid. Tiles are 200 apart, so four span 780 of the 860 wide
    /// panel; a fifth would need 980.
    /// </summary>
    public const int Columns = 4;

    public static LevelSelect Build()
    {
        var root = new GameObject("StartMenu");

        // A calm backdrop: the lot seen from above.
        var cameraObject = ParkingLevelBuilder.Child(root, "Main Camera", new Vector3(0, 14, -6));
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.Transform.LookAt(new Vector3(0, 0, 12));
        cameraObject.AddComponent<Camera>(c => c.ClearColor = new Color(0.32f, 0.45f, 0.62f));
        cameraObject.AddComponent<Kerbly.Platform.Audio.AudioListener>();
        var sun = ParkingLevelBuilder.Child(root, "Sun", new Vector3(0, 30, 0));
        sun.Transform.Rotation = QuaternionMath.Euler(55, -35, 0);
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 1f; l.Shadows = true; });
        var ground = ParkingLevelBuilder.Child(root, "Ground", Vector3.Zero);
        ParkingLevelBuilder.AddMesh(ground, MeshFactory.Quad(80, 80, 20), new Color(0.23f, 0.24f, 0.26f));
        // Nine bays, centred on x = 0 and reaching from -12.8 to 12.8. The step equals the frame
        // width, so neighbours adjoin, and the 0.01 lift keeps the markings from flickering
        // against the ground.
        for (int i = -4; i <= 4; i++)
        {
            var bay = ParkingLevelBuilder.Child(root, "Bay" + i, new Vector3(i * 3.2f, 0.01f, 14));
            ParkingLevelBuilder.AddMesh(bay, MeshFactory.Frame(3.2f, 5.6f, 0.12f, openEnd: true), new Color(0.92f, 0.92f, 0.88f));
        }

        var canvasObject = ParkingLevelBuilder.Child(root, "Canvas", Vector3.Zero);
        canvasObject.AddComponent<Canvas>();

        var title = LevelInterface.Label(canvasObject, "Title", "KERBLY", 84, new Vector2(0, 290), new Vector2(800, 100));
        title.Color = LevelInterface.Accent;

        var levels = LevelCatalog.For(VehicleType.Car);
        var menu = LevelInterface.Panel(canvasObject, "LevelSelectMenu", LevelInterface.Anchor(0.5f, 0.5f), new Vector2(0, -20), new Vector2(860, 440));
        LevelInterface.Label(menu, "Heading", "CAR LEVELS", 36, new Vector2(0, 180), new Vector2(600, 50));
        var locks = new List<GameObject>();
        var bestTimes = new List<TextLabel>();
        var buttons = new List<Button>();
        for (int i = 0; i < levels.Count; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Centres a full row on the panel, with y pointing up: columns 0 to 3 land at x =
            // -300, -100, 100 and 300, rows 0 and 1 at y = 70 and -100. A third row would be
            // centred at -240, past the panel's lower edge at -220.
            var position = new Vector2((col - (Columns - 1) * 0.5f) * 200f, 70 - row * 170f);
            var tile = LevelInterface.Panel(menu, "Level" + i, LevelInterface.Anchor(0.5f, 0.5f), position, new Vector2(180, 150));
            tile.GetComponent<Image>()!.Color = levels[i].Night ? new Color(0.13f, 0.16f, 0.3f) : new Color(0.2f, 0.45f, 0.85f);
            LevelInterface.Label(tile, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 56, new Vector2(0, 20), new Vector2(160, 70));
            var best = LevelInterface.Label(tile, "BestTime", "00:00", 24, new Vector2(0, -45), new Vector2(160, 30));
            best.Color = new Color(0.85f, 0.9f, 1f);
            bestTimes.Add(best);
            // The button has its own position and size, which must match the panel's above for the
            // whole tile to be clickable.
            var button = tile.AddComponent<Button>(b => { b.AnchoredPosition = position; b.Size = new Vector2(180, 150); });
            buttons.Add(button);
            var lockOverlay = LevelInterface.Panel(tile, "Lock", LevelInterface.Anchor(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 150));
            lockOverlay.GetComponent<Image>()!.Color = new Color(0.05f, 0.05f, 0.07f, 0.78f);
            // The overlay covers the whole tile, so it must let the pointer through: a click on a
            // locked tile still reaches the button and, through it, LoadLevel.
            lockOverlay.GetComponent<Image>()!.RaycastTarget = false;
            LevelInterface.Label(lockOverlay, "Locked", "LOCKED", 26, Vector2.Zero, new Vector2(160, 40)).Color = new Color(0.7f, 0.7f, 0.75f);
            locks.Add(lockOverlay);
        }

        var nightObject = ParkingLevelBuilder.Child(menu, "NightMode", Vector3.Zero);
        var night = nightObject.AddComponent<Toggle>(t => { t.AnchoredPosition = new Vector2(0, -190); t.Size = new Vector2(220, 44); });
        LevelInterface.Label(nightObject, "Text", "NIGHT MODE", 24, Vector2.Zero, new Vector2(220, 44));

        // The vehicle choice comes with the showroom; until then the panel just starts the level.
        var play = LevelInterface.Panel(canvasObject, "CarSelectMenu", LevelInterface.Anchor(0.5f, 0.5f), new Vector2(0, -20), new Vector2(520, 300));
        LevelInterface.Label(play, "Heading", "READY?", 48, new Vector2(0, 80), new Vector2(480, 70)).Color = LevelInterface.Accent;
        var start = LevelInterface.MenuButton(play, "Play", "PLAY", new Vector2(90, -60));
        var back = LevelInterface.MenuButton(play, "Back", "BACK", new Vector2(-90, -60));
        // Hidden until a level is chosen, as it lies over the level grid.
        play.SetActive(false);

        // Locks and bestTime must stay in level order, and vehicleType must name the same class
        // the tiles were listed for above.
        var select = canvasObject.AddComponent<LevelSelect>(s =>
        {
            s.vehicleType = VehicleType.Car;
            s.Locks = locks;
            s.bestTime = bestTimes;
            s.LevelSelectMenu = menu;
            s.CarSelectMenu = play;
            s.nightMode = night;
        });
        for (int i = 0; i < buttons.Count; i++)
        {
            // A for loop's variable is shared by its lambdas. Without this copy, each button would
            // pass the final value of i, which is one past the last level.
            int id = i;
            buttons[i].Clicked += () => select.LoadLevel(id);
        }
        // The handler drops the new value, since SetNightMode takes no argument; LevelSelect holds
        // the toggle itself in nightMode.
        night.ValueChanged += _ => select.SetNightMode();
        var loading = canvasObject.AddComponent<MainMenu>();
        start.Clicked += () => loading.LoadLevel(SceneNames.MainLevel);
        // Swaps the panels back, so that just one of the two is showing.
        back.Clicked += () =>
        {
            play.SetActive(false);
            menu.SetActive(true);
        };
        return select;
    }
}

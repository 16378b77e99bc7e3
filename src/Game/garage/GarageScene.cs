/*
 * Builds the garage's object tree in code and connects its buttons to the components that do the
 * work. Build makes the showroom first, because the class menus need the turntable point, then the
 * things the menus share: the coin label, the loading label and the shop. BuildClassMenu then runs
 * once per class and calls BuildCustomisation for the car alone. The settings and help panels come
 * next, and GarageMenu last, as it takes the finished lists of menus, selectors and tabs. Lists
 * that belong together share one index, and child objects are found again by name, so order and
 * names both matter.
 */
using System.Globalization;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>
/// The garage, where the game starts and every level's Exit returns: a lit showroom with the vehicle on a
/// turntable, one menu per class (car, bus, truck) with its level list and vehicle menu, the paint and rim shops of
/// the car class, the plate picture, the "not enough coins" shop, the settings panel and the coin balance.
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// Tiles in one row of a level list. BuildClassMenu also centres the row with it: for 5 columns
    /// the middle one is column 2, and the tile centres run from -392 to 392, which fits the 1060
    /// wide list.
    /// </summary>
    public const int Columns = 5;

    private static readonly Color Dark = UiTheme.Quiet;
    private static readonly Color Blue = UiTheme.Primary;
    private static readonly Color Green = UiTheme.Go;

    /// <summary>
    /// Returns the GarageMenu that sits on the canvas. No class is shown yet at that point: the
    /// three menus are left switched off, and GarageMenu.Start opens the one saved as last played,
    /// or the car's if the saved number is not a known class.
    /// </summary>
    public static GarageMenu Build()
    {
        var root = new GameObject("Garage");
        // The transform goes to every CarSelect as its point, while the camera goes to GarageMenu,
        // which changes its distance and look height with the class.
        var turntable = BuildShowroom(root, out var showroomCamera);

        var canvasObject = Child(root, "Canvas");
        canvasObject.AddComponent<Canvas>();
        InterfaceSounds.Add(canvasObject);

        // A drag anywhere on the free screen turns the camera (behind every panel).
        var dragArea = Child(canvasObject, "DragArea");
        // Anchors at (0,0) and (1,1) with a size of zero stretch the image over the whole canvas,
        // whatever its shape. It has to be made before the panels, since later children are drawn
        // over earlier ones.
        dragArea.AddComponent<Image>(i => { i.AnchorMin = Vector2.Zero; i.AnchorMax = Vector2.One; i.Size = Vector2.Zero; i.Color = Color.Clear; });
        dragArea.AddComponent<Kv_UIMobileDrag>();

        // Left-hand things hang from the left edge, right-hand ones from the right, so a narrower screen (16:10)
        // keeps them all in view; the tabs and the menus stay in the middle.
        var title = Label(canvasObject, "Title", "KERBLY GARAGE", 40, new Vector2(175, -40), new Vector2(320, 56));
        // Moves the anchor to the top left corner after the label is made, so its offset (175,
        // -40) counts from there. Being 320 wide around its centre, the title starts 15 px from
        // the left edge.
        Pin(title, new Vector2(0f, 1f));
        title.Color = LevelInterface.Accent;
        title.ShadowColor = new Color(0, 0, 0, 0.6f);

        // Shares the top right corner with the settings button. The panel ends at -262 + 100 =
        // -162 and the button begins at -82 - 68 = -150, which leaves 12 px between them; widening
        // either one needs a new offset.
        var coinsPanel = LevelInterface.Panel(canvasObject, "CoinsPanel", new Vector2(1f, 1f), new Vector2(-262, -42), new Vector2(200, 56));
        Label(coinsPanel, "Caption", "COINS", 22, new Vector2(-52, 0), new Vector2(90, 40)).Color = UiTheme.Muted;
        // The one balance label of the garage: MainUtility, the three CarSelect components and
        // RingSport all receive this same object.
        var coins = Label(coinsPanel, "TotalScore", "0", 32, new Vector2(40, 0), new Vector2(116, 44));
        coins.Color = LevelInterface.Accent;
        // In the top right corner whatever the screen's shape, clear of its edge.
        var settingsButton = Button(canvasObject, "SettingsButton", "SETTINGS", new Vector2(-82, -42), new Vector2(136, 56), Dark, 20,
            anchor: new Vector2(1f, 1f));

        var loading = Label(canvasObject, "Loading", "LOADING...", 40, new Vector2(0, 0), new Vector2(400, 60));
        loading.GameObject.SetActive(false);

        // "Not enough coins", with the free-coins button.
        var shop = LevelInterface.Panel(canvasObject, "Shop", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(520, 260));
        Label(shop, "Title", "NOT ENOUGH COINS", 40, new Vector2(0, 75), new Vector2(480, 56)).Color = UiTheme.Warning;
        Label(shop, "Text", "Park more cars to earn coins.", 24, new Vector2(0, 20), new Vector2(480, 36));
        var freeCoins = Button(shop, "FreeCoins", "+5000 COINS", new Vector2(-110, -70), new Vector2(200, 60), Green, 24);
        var closeShop = Button(shop, "Close", "CLOSE", new Vector2(110, -70), new Vector2(160, 60), Blue, 24);
        // Starts hidden. One shop panel serves the whole garage, as each CarSelect and the
        // RingSport of the rim shop hold a reference to it.
        shop.SetActive(false);

        var utility = canvasObject.AddComponent<MainUtility>(u => { u.Loading = loading.GameObject; u.TotalScore = coins; });
        closeShop.Clicked += () => utility.SetFalse(shop);
        freeCoins.Clicked += () => { utility.MONEY(); utility.nower(); utility.SetFalse(shop); };

        // Class tabs.
        var tabs = new List<Button>();
        string[] tabNames = { "CAR", "BUS", "TRUCK" };
        // Places the tabs at x -140, 0 and 140; at 130 px wide they keep a gap of 10 px.
        for (int i = 0; i < 3; i++)
            tabs.Add(Button(canvasObject, "Tab" + tabNames[i], tabNames[i], new Vector2((i - 1) * 140, 318), new Vector2(130, 52), Dark, 24));

        var menus = new List<GameObject>();
        var selects = new List<CarSelect>();
        // This order must follow the numbers of VehicleType, and so must tabNames.
        // GarageMenu.ShowClass uses the type's number as the index into menus, selects, tabs and
        // views, so a swapped entry would open one class under another's tab.
        foreach (var type in new[] { VehicleType.Car, VehicleType.Bus, VehicleType.Truck })
        {
            var (menu, select) = BuildClassMenu(canvasObject, type, turntable, coins, shop, loading.GameObject, utility);
            menus.Add(menu);
            selects.Add(select);
        }

        var settingsPanel = BuildSettings(canvasObject, utility, out var helpButton, out var keysButton);
        // Built after the settings, so they are drawn over them; the controls show by themselves on the first run.
        var keysPanel = KeysPanel.Build(canvasObject);
        // BuildSettings hands its KEYS and HELP buttons back because the panels they open do not
        // exist until after it has run; their clicks can only be connected here.
        keysButton.Clicked += keysPanel.Show;
        var controlsScreen = ControlsScreen.Build(canvasObject, showOnFirstRun: true);
        helpButton.Clicked += controlsScreen.Show;
        // The path below is put together from object names given in BuildClassMenu and
        // BuildCustomisation. A shop that is not found is passed over without an error, so after
        // renaming one of those objects its shop would simply stay open.
        settingsButton.Clicked += () =>
        {
            // The shops of the car menu close under the settings.
            foreach (var name in new[] { "PaintPanel", "RimPanel" })
                if (canvasObject.Transform.Find("CarMenu/CarSelectMenu/" + name) is { } open) open.GameObject.SetActive(false);
            utility.ToggleObject(settingsPanel);
        };

        var garage = canvasObject.AddComponent<GarageMenu>(g =>
        {
            g.ClassMenus = menus;
            g.Selects = selects;
            g.Tabs = tabs;
            g.ShowroomCamera = showroomCamera;
            // One pair per class, in the order of the menus: the car is seen from 6.8 with the
            // look height at 0.7, the longer bus from 15 and 1.4, the truck from 14 and 1.5.
            // ShowClass leaves the camera as it is for an index that has no pair.
            g.Views = new List<(float, float)> { (6.8f, 0.7f), (15f, 1.4f), (14f, 1.5f) };
        });
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each click handler keeps its own value. A handler
            // that used i itself would see 3, the value left when the loop ends, whichever tab was
            // pressed.
            var type = (VehicleType)i;
            tabs[i].Clicked += () => garage.ShowClass(type);
        }
        return garage;
    }

    /// <summary>
    /// Returns the point at the middle of the turntable, which is also the camera's target, so the
    /// view orbits the very spot that CarSelect is given for its vehicles.
    /// </summary>
    private static Transform BuildShowroom(GameObject root, out Kv_ShowroomCamera showroomCamera)
    {
        // The room (floor, walls, ceiling, the turntable, the sign and the workshop) under warm spot lights.
        ShowroomDressing.Build(root);

        var sun = Child(root, "Key Light", new Vector3(0, 20, 0));
        sun.Transform.Rotation = QuaternionMath.Euler(50, -30, 0);
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 1.1f; l.Shadows = true; l.Color = new Color(1f, 0.97f, 0.92f); });
        LightShaft.Add(root, new Vector3(0, 11.5f, 0), 1.6f, 7.2f, new Color(1f, 0.9f, 0.7f, 0.22f));
        var lamps = new[] { new Vector3(6, 7, 6), new Vector3(-6, 7, 6), new Vector3(0, 8, -7) };
        for (int i = 0; i < lamps.Length; i++)
        {
            var lamp = Child(root, "Lamp" + i, lamps[i]);
            lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = 22f; l.Intensity = 0.9f; l.Color = new Color(1f, 0.93f, 0.82f); });
        }

        var point = Child(root, "ShowroomPoint", new Vector3(0, 0.08f, 0));
        point.Transform.Rotation = QuaternionMath.Euler(0, 0, 0);

        var cameraObject = Child(root, "Main Camera", new Vector3(5, 2.5f, -5));
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.AddComponent<Camera>(c => { c.ClearColor = new Color(0.1f, 0.12f, 0.17f); c.ClearFlags = CameraClearFlags.SolidColor; c.FieldOfView = 50f; });
        cameraObject.AddComponent<Kerbly.Platform.Audio.AudioListener>();
        // The camera starts with the car's view. GarageMenu.ShowClass overwrites lookHeight and
        // distance and calls Snap whenever a class is shown, so a lasting change to those two
        // belongs in Views as well. The starting orbitY of 14 lies between minY and maxY.
        showroomCamera = cameraObject.AddComponent<Kv_ShowroomCamera>(s =>
        {
            s.target = point.Transform;
            s.orbitX = 190f;
            s.orbitY = 14f;
            s.minY = 5f;
            s.maxY = 35f;
            s.lookHeight = 0.7f;
            s.distance = 6.8f;
        });
        return point.Transform;
    }

    /// <summary>
    /// Builds the menu object of one class with two children, the vehicle menu and the level list,
    /// which take turns on the screen. LevelSelect and CarSelect sit on the menu object itself and
    /// not on a child, so they stay active whichever of the two is showing. The result pairs the
    /// menu with its CarSelect for GarageMenu.
    /// </summary>
    private static (GameObject Menu, CarSelect Select) BuildClassMenu(GameObject canvas, VehicleType type, Transform point,
        TextLabel coins, GameObject shop, GameObject loading, MainUtility utility)
    {
        string word = ProgressKeys.ClassWord(type)!;
        var menu = Child(canvas, word + "Menu");
        // Switched off before any component is added, so that LevelSelect and CarSelect do not
        // start until GarageMenu shows the class. By then their fields are filled, and only the
        // class on show puts its vehicle on the turntable.
        menu.SetActive(false);

        // The vehicle menu along the bottom.
        var vehicleMenu = Child(menu, "CarSelectMenu");
        // The bar runs the width of the screen, 20 px in from each edge; its left group hangs from its left end and
        // its buttons from its right end.
        var bar = LevelInterface.Panel(vehicleMenu, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(-40, 100));
        // With the anchors at both sides, the width of -40 given above is added to the parent's
        // width and no longer stands for a size of its own: on a canvas 1280 wide the bar becomes
        // 1240 wide.
        var barImage = bar.GetComponent<Image>()!;
        barImage.AnchorMin = new Vector2(0f, 0.5f);
        barImage.AnchorMax = new Vector2(1f, 0.5f);
        var name = Label(bar, "CarName", "", 36, new Vector2(150, 14), new Vector2(280, 44));
        Pin(name, new Vector2(0f, 0.5f));
        var price = Label(bar, "CarValue", "0", 26, new Vector2(150, -26), new Vector2(280, 34));
        Pin(price, new Vector2(0f, 0.5f));
        price.Color = LevelInterface.Accent;
        var level = Label(bar, "ChosenLevel", "", 22, new Vector2(400, 0), new Vector2(160, 34));
        Pin(level, new Vector2(0f, 0.5f));
        level.Color = UiTheme.Muted;
        // The bar's buttons are measured from its right end: DRIVE covers -195 to -15, LEVELS -365
        // to -215 and BUY -565 to -395. FREE DRIVE can share the x of LEVELS because it sits 82 px
        // higher, above the bar.
        var levelsButton = Button(bar, "Levels", "LEVELS", new Vector2(-290, 0), new Vector2(150, 64), Blue, 26, new Vector2(1f, 0.5f));
        var drive = Button(bar, "Drive", "DRIVE", new Vector2(-105, 0), new Vector2(180, 64), Green, 30, new Vector2(1f, 0.5f));
        var freeDrive = Button(bar, "FreeDrive", "FREE DRIVE", new Vector2(-290, 82), new Vector2(170, 48), Blue, 22, new Vector2(1f, 0.5f));
        var buy = Button(bar, "Buy", "BUY", new Vector2(-480, 0), new Vector2(170, 64), new Color(0.9f, 0.6f, 0.1f), 30, new Vector2(1f, 0.5f));
        var prev = Button(vehicleMenu, "Prev", "<", new Vector2(60, 0), new Vector2(70, 110), Dark, 54, new Vector2(0f, 0.5f));
        var next = Button(vehicleMenu, "Next", ">", new Vector2(-60, 0), new Vector2(70, 110), Dark, 54, new Vector2(1f, 0.5f));
        var lockedNotice = Label(vehicleMenu, "LockedNotice", CarSelect.LockedText, 26, new Vector2(-220, -222), new Vector2(400, 36));
        Pin(lockedNotice, new Vector2(1f, 0.5f));
        lockedNotice.Color = new Color(1f, 0.55f, 0.45f);
        lockedNotice.ShadowColor = new Color(0, 0, 0, 0.7f);
        lockedNotice.GameObject.SetActive(false);
        var lockOverlay = LevelInterface.Panel(vehicleMenu, "Lock", new Vector2(0.5f, 0.5f), new Vector2(0, -205), new Vector2(220, 56));
        // Lets the pointer through the overlay's background, so it does not block what lies behind
        // it.
        lockOverlay.GetComponent<Image>()!.RaycastTarget = false;
        Label(lockOverlay, "Text", "LOCKED", 30, Vector2.Zero, new Vector2(220, 56)).Color = new Color(1f, 0.5f, 0.4f);

        // The level list of the class.
        var levels = LevelCatalog.For(type);
        var list = LevelInterface.Panel(menu, "LevelSelectMenu", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(1060, 520));
        list.GetComponent<Image>()!.Color = UiTheme.Menu;
        Label(list, "Heading", word.ToUpperInvariant() + " LEVELS", UiTheme.TitleSize, new Vector2(0, 220), new Vector2(600, 50)).Color = UiTheme.Accent;
        // These lists run in step: entry i of each belongs to level i, and the same i is the id
        // passed to LoadLevel. A tile therefore has to add one entry to every list, even if the
        // level has nothing special to show.
        var locks = new List<GameObject>();
        var bestTimes = new List<TextLabel>();
        var tiles = new List<Button>();
        var starImages = new List<List<Image>>();
        // Made once per class and shared by all the stars in its list; lit and dim stars differ in
        // the image's colour, not in the texture.
        var starTexture = StarTexture.Create(48);
        for (int i = 0; i < levels.Count; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Fills the grid row by row from the top. Level index 7, for example, is column 2 of
            // row 1, so x is (2 - 2) * 196 = 0 and y is 105 - 170 = -65.
            var position = new Vector2((col - (Columns - 1) * 0.5f) * 196f, 105 - row * 170f);
            var tile = LevelInterface.Panel(list, "Level" + i, new Vector2(0.5f, 0.5f), position, new Vector2(176, 150));
            var tileColor = levels[i].Night ? UiTheme.NightTile : UiTheme.DayTile;
            tile.GetComponent<Image>()!.Color = tileColor;
            Label(tile, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 44, new Vector2(0, 38), new Vector2(160, 56));
            // The stars earned (lit) and still to earn (dim), over the best run's time.
            var starRow = new List<Image>(3);
            for (int s = 0; s < 3; s++)
            {
                var starObject = Child(tile, "Star" + (s + 1));
                // Sets the stars at x -36, 0 and 36, the middle one larger and 4 px higher. All
                // start dim; LevelSelect receives them through its stars field.
                starRow.Add(Image(starObject, new Vector2((s - 1) * 36, s == 1 ? -2 : -6), s == 1 ? new Vector2(34, 34) : new Vector2(28, 28),
                    UiTheme.DimStar, 0));
                starRow[s].Texture = starTexture;
            }
            starImages.Add(starRow);
            var best = Label(tile, "BestTime", LevelSelect.NotFinishedText, UiTheme.SmallSize, new Vector2(0, -50), new Vector2(166, 28));
            best.Color = UiTheme.Text;
            bestTimes.Add(best);
            // The button is an element of its own on the tile's object, so it is given the same
            // position and size as the panel it lies on.
            var tileButton = tile.AddComponent<Button>(b => { b.AnchoredPosition = position; b.Size = new Vector2(176, 150); });
            // Bases the button's tints on the tile's own colour, so day and night levels stay
            // different when the button colours them.
            tileButton.TintFrom(tileColor);
            tiles.Add(tileButton);
            if (levels[i].Night)
                Label(tile, "Night", "NIGHT", 14, new Vector2(52, 58), new Vector2(64, 20)).Color = UiTheme.Muted;
            // A locked tile covers all of that: its number, dimmed, over the word.
            // (a little deeper than the tile, so the tile's raised edge hides under it too).
            var lockTile = LevelInterface.Panel(tile, "Lock", new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(176, 154));
            lockTile.GetComponent<Image>()!.Color = UiTheme.LockedTile;
            // The cover takes no pointer hits, so the button of the tile beneath still gets them;
            // covering a tile does not by itself switch its button off.
            lockTile.GetComponent<Image>()!.RaycastTarget = false;
            Label(lockTile, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 44, new Vector2(0, 24), new Vector2(160, 56)).Color = UiTheme.DimStar;
            Label(lockTile, "Locked", "LOCKED", UiTheme.BodySize, new Vector2(0, -30), new Vector2(160, 34)).Color = UiTheme.Muted;
            locks.Add(lockTile);
        }
        var nightObject = Child(list, "NightMode");
        var night = nightObject.AddComponent<Toggle>(t => { t.AnchoredPosition = new Vector2(-120, -225); t.Size = new Vector2(220, 44); });
        // The caption is a child of the switch: placed from the switch's middle, right of its box.
        var nightLabel = Label(nightObject, "Text", "NIGHT MODE", 24, new Vector2(27, 0), new Vector2(166, 44));
        nightLabel.Alignment = TextAnchor.MiddleLeft;
        var closeList = Button(list, "Close", "BACK", new Vector2(200, -225), new Vector2(150, 50), Blue, 24);
        list.SetActive(false);

        // Added after the tiles are complete, because it needs the finished lists. The clock
        // starts are read from the same catalogue list as the tiles and so keep the same index.
        var levelSelect = menu.AddComponent<LevelSelect>(s =>
        {
            s.vehicleType = type;
            s.Locks = locks;
            s.bestTime = bestTimes;
            s.stars = starImages;
            s.Tiles = tiles;
            s.LevelSelectMenu = list;
            s.CarSelectMenu = vehicleMenu;
            s.nightMode = night;
            s.clockStarts = levels.Select(l => (l.Minutes, l.Seconds)).ToList();
        });
        // Writes the label from the saved choice. The saved index counts from zero and the label
        // from one, so a saved 4 reads "LEVEL 5".
        void ShowChosen()
        {
            int chosen = Prefs.GetInt(ProgressKeys.ChosenLevel(type)!);
            level.Text = "LEVEL " + (chosen + 1).ToString(CultureInfo.InvariantCulture);
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            int id = i;
            // ShowChosen has to come second, since it reads the choice back from Prefs. The label
            // thus shows what is stored after LoadLevel and not merely which tile was pressed.
            tiles[i].Clicked += () => { levelSelect.LoadLevel(id); ShowChosen(); };
        }
        night.ValueChanged += _ => levelSelect.SetNightMode();
        // Swaps the two children of the menu. The paint and rim shops are children of the vehicle
        // menu, so they disappear and return together with it.
        levelsButton.Clicked += () => { list.SetActive(true); vehicleMenu.SetActive(false); };
        closeList.Clicked += () => { list.SetActive(false); vehicleMenu.SetActive(true); };

        // Both stay null for the bus and the truck, which have no paint or rim shop; CarSelect is
        // handed the nulls as they are.
        RingSport? rings = null;
        PaintTuning? paint = null;
        if (type == VehicleType.Car) (rings, paint) = BuildCustomisation(vehicleMenu, coins, shop);

        var designs = VehicleRoster.For(type);
        var select = menu.AddComponent<CarSelect>(s =>
        {
            s.vType = type;
            foreach (var d in designs)
            {
                var design = d;
                // Hands over the steps that build this design: the body without physics, as the
                // vehicle only stands on show here, and then its idle sound.
                s.cars.Add(new Template(design.Name, r => { VehicleTemplates.Build(r, design, physics: false); VehicleSoundRig.AddIdle(r, design); }));
            }
            // Copies the class's prices into a list of this CarSelect's own. The cars above are
            // added in roster order, so a change to the order of the designs has to be matched in
            // the prices.
            s.Values = new List<int>(VehicleRoster.PricesFor(type));
            s.point = point;
            s.Lock = lockOverlay;
            s.Buy = buy.GameObject;
            s.Shop = shop;
            s.TotalScore = coins;
            s.CarValue = price;
            s.CarName = name;
            s.LockedNotice = lockedNotice;
            s.Loading = loading;
            s.ringSport = rings;
            s.paintTuning = paint;
        });
        next.Clicked += select.NextCar;
        prev.Clicked += select.PrevCar;
        buy.Clicked += select.BuyCar;
        drive.Clicked += () =>
        {
            // Driving plays this class's levels.
            Prefs.SetInt(ProgressKeys.PlayedClass, (int)type);
            // Runs after the class is saved. GarageMenu.Start reads the same key, so the garage
            // next opens on the class that was driven last; FREE DRIVE below saves it in the same
            // way.
            select.SelectCar();
        };
        freeDrive.Clicked += () =>
        {
            Prefs.SetInt(ProgressKeys.PlayedClass, (int)type);
            select.FreeDrive();
        };
        // The level label is made with an empty text and is otherwise written only after a tile is
        // pressed; this fills it in when the menu first starts.
        menu.AddComponent<ChosenLevelLabel>(c => c.Refresh = ShowChosen);
        return (menu, select);
    }

    /// <summary>
    /// Adds the car's paint shop, rim shop and plate picture to the vehicle menu. PaintTuning and
    /// RingSport live on their own panels, which start hidden, and are returned so that CarSelect
    /// can hold them.
    /// </summary>
    private static (RingSport, PaintTuning) BuildCustomisation(GameObject vehicleMenu, TextLabel coins, GameObject shop)
    {
        var paintButton = Button(vehicleMenu, "PaintButton", "PAINT", new Vector2(80, 230), new Vector2(130, 52), Dark, 24, new Vector2(0f, 0.5f));
        var rimButton = Button(vehicleMenu, "RimButton", "RIMS", new Vector2(80, 170), new Vector2(130, 52), Dark, 24, new Vector2(0f, 0.5f));

        // Paint and neon.
        var paintPanel = LevelInterface.Panel(vehicleMenu, "PaintPanel", new Vector2(0f, 0.5f), new Vector2(310, 90), new Vector2(300, 330));
        Label(paintPanel, "Heading", "PAINT", 26, new Vector2(0, 140), new Vector2(260, 36));
        var paint = paintPanel.AddComponent<PaintTuning>();
        var paintNames = new List<Button>();
        var neons = new List<Button>();
        // Both lists are still empty here. ChoiceMarks keeps the same list objects that the loops
        // below fill, so the swatches have to be added to these lists and in the order of their
        // ids: Mark compares the position in the list with the saved number.
        var paintMarks = paintPanel.AddComponent<ChoiceMarks>(m => { m.Paint = paint; m.PaintSwatches = paintNames; m.NeonSwatches = neons; });
        for (int i = 0; i < PaintTextures.Count; i++)
        {
            int id = i, col = i % 4, row = i / 4;
            // Lays out four swatches to a row: paint 5 is column 1 of row 1, at x -102 + 68 = -34
            // and y 90 - 62 = 28. Paint 0 passes no texture and shows its plain colour alone.
            var swatch = Swatch(paintPanel, "Paint" + i, new Vector2(-102 + col * 68, 90 - row * 62), new Vector2(56, 50), PaintTextures.Swatches[i],
                i > 0 ? CarPaint.Textures[i] : null);
            // Saves first and marks second, because Refresh finds the chosen paint by reading
            // Prefs; the other way round the ring would stay on the previous swatch.
            swatch.Clicked += () => { paint.SetPaint(id); paintMarks.Refresh(); };
            paintNames.Add(swatch);
        }
        Label(paintPanel, "NeonHeading", "NEON", 22, new Vector2(0, -105), new Vector2(260, 30));
        for (int i = 0; i < PaintTextures.NeonColors.Length; i++)
        {
            int id = i;
            // Neon 0 means none, so its button is a neutral grey with the caption OFF and does not
            // use its entry in the colour table.
            var c = i == 0 ? new Color(0.25f, 0.25f, 0.28f) : PaintTextures.NeonColors[i];
            var neon = Swatch(paintPanel, "Neon" + i, new Vector2(-112 + i * 45, -140), new Vector2(38, 38), c, caption: i == 0 ? "OFF" : "");
            neon.Clicked += () => { paint.SetNeonPaint(id); paintMarks.Refresh(); };
            neons.Add(neon);
        }
        paintPanel.SetActive(false);

        // Rims.
        var rimPanel = LevelInterface.Panel(vehicleMenu, "RimPanel", new Vector2(0f, 0.5f), new Vector2(310, 120), new Vector2(300, 270));
        Label(rimPanel, "Heading", "RIMS", 26, new Vector2(0, 110), new Vector2(260, 36));
        var rimLocks = new List<GameObject>();
        // Needs a price for each rim style: the loop below reads prices[i] up to RimStyles.Count
        // and would throw on a shorter list. RingSport gets the same list, so the price shown and
        // the price it works with come from one place.
        var prices = new List<int> { 300, 500, 800, 1200 };
        var ringSport = rimPanel.AddComponent<RingSport>(r => { r.ringPrice = prices; r.ScoreText = coins; r.Shop = shop; r.ringLocks = rimLocks; });
        var rimButtons = new List<Button>();
        var rimMarks = rimPanel.AddComponent<ChoiceMarks>(m => { m.Rims = ringSport; m.RimButtons = rimButtons; });
        // The rim marks follow RingSport's own event, which is why the click handler of a rim
        // calls SelectRing and no Refresh, unlike the paint handlers.
        ringSport.Changed += rimMarks.Refresh;
        for (int i = 0; i < RimStyles.Count; i++)
        {
            int id = i, col = i % 2, row = i / 2;
            // Two rims to a row: rim 3 is column 1 of row 1, at x -68 + 136 = 68 and y 40 - 100 =
            // -60.
            var pos = new Vector2(-68 + col * 136, 40 - row * 100);
            var rim = Button(rimPanel, "Rim" + i, RimStyles.Names[i], pos, new Vector2(124, 86), new Color(0.18f, 0.22f, 0.3f), 20);
            var dot = LevelInterface.Panel(rim.GameObject, "Swatch", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(36, 36));
            dot.GetComponent<Image>()!.Color = RimStyles.SwatchColor(i);
            // Half of the 36 px side, which turns the square panel into a round dot.
            dot.GetComponent<Image>()!.CornerRadius = 18;
            dot.GetComponent<Image>()!.RaycastTarget = false;
            // Moves the button's own caption down to make room for the dot above it. It is found
            // by the child name "Text" and the result is used without a check, so a button without
            // that child would stop the build.
            rim.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>()!.AnchoredPosition = new Vector2(0, -22);
            var lockRim = LevelInterface.Panel(rim.GameObject, "Lock", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(124, 86));
            lockRim.GetComponent<Image>()!.Color = new Color(0.03f, 0.03f, 0.05f, 0.7f);
            // Lets a press on a locked rim reach the button below, and so SelectRing.
            lockRim.GetComponent<Image>()!.RaycastTarget = false;
            // The price sits where the swatch is, above the (dimmed) name, so the two never overlap.
            Label(lockRim, "Price", prices[i].ToString(CultureInfo.InvariantCulture), 24, new Vector2(0, 20), new Vector2(120, 30)).Color = LevelInterface.Accent;
            rimLocks.Add(lockRim);
            rim.Clicked += () => ringSport.SelectRing(id);
            rimButtons.Add(rim);
        }
        rimPanel.SetActive(false);

        // The plate picture from the player's plate folder.
        var plateFrame = LevelInterface.Panel(vehicleMenu, "PlateFrame", new Vector2(0f, 0.5f), new Vector2(80, 90), new Vector2(130, 80));
        Label(plateFrame, "Caption", "PLATE", 16, new Vector2(0, 28), new Vector2(120, 20));
        var plateImage = Child(plateFrame, "Plate").AddComponent<Image>(i => { i.Size = new Vector2(104, 44); i.AnchoredPosition = new Vector2(0, -8); i.Color = new Color(0.95f, 0.95f, 0.9f); i.RaycastTarget = false; });
        plateFrame.AddComponent<ImageLoader>(l => l.Plate = plateImage);

        // Each button toggles its own shop and closes the other one. Both panels cover x 160 to
        // 460 beside the buttons and would overlap if they were open together.
        paintButton.Clicked += () => { paintPanel.SetActive(!paintPanel.ActiveSelf); rimPanel.SetActive(false); };
        rimButton.Clicked += () => { rimPanel.SetActive(!rimPanel.ActiveSelf); paintPanel.SetActive(false); };
        return (ringSport, paint);
    }

    /// <summary>
    /// Builds the settings panel, hidden at first. Settings and ControllSelection are added to the
    /// canvas and not to the panel, so hiding the panel does not switch them off.
    /// </summary>
    private static GameObject BuildSettings(GameObject canvas, MainUtility utility, out Button help, out Button keys)
    {
        var panel = LevelInterface.Panel(canvas, "SettingsPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(640, 690));
        panel.GetComponent<Image>()!.Color = UiTheme.Menu;
        Label(panel, "Heading", "SETTINGS", 40, new Vector2(0, 290), new Vector2(400, 56)).Color = LevelInterface.Accent;
        // Four switches in two columns, then one row per choice, the sound sliders and the buttons.
        Toggle Switch(string id, string text, float x, float y)
        {
            var go = Child(panel, id);
            var t = go.AddComponent<Toggle>(v => { v.AnchoredPosition = new Vector2(x, y); v.Size = new Vector2(44, 44); });
            // Made at the middle of the box and then moved. At x 147 with a width of 240 the text
            // starts at 27, which is 5 px clear of the 44 px box.
            var label = Label(go, "Text", text, UiTheme.BodySize, Vector2.Zero, new Vector2(240, 44));
            label.Alignment = TextAnchor.MiddleLeft;
            label.AnchoredPosition = new Vector2(147, 0); // right of the box, which is the label's parent
            return t;
        }
        var ambient = Switch("AmbientSound", "AMBIENT SOUND", -250, 230);
        var sea = Switch("Sea", "DETAILED SEA", 40, 230);
        var grade = Switch("ColorGrading", "COLOUR GRADING", -250, 178);

        // The bay and guide colours: the usual ones, or a set a colour-blind player tells apart as well.
        Label(panel, "BayColoursCaption", "BAY", 24, new Vector2(-220, 122), new Vector2(160, 40));
        var bayState = Label(panel, "BayColoursState", "", 20, new Vector2(255, 122), new Vector2(160, 40));
        bayState.Color = UiTheme.Accent;
        // One button per colour scheme, but the row has only two places: scheme 0 sits at x -70
        // and every other one at 105. A third scheme needs a position and a caption of its own.
        var bayButtons = new Button[BayColours.Names.Length];
        for (int i = 0; i < bayButtons.Length; i++)
        {
            var (waitingColour, parkedColour) = BayColours.Preview(i);
            var bayButton = Button(panel, "BayColours" + i, i == 0 ? "STANDARD" : "COLOUR-BLIND", new Vector2(i == 0 ? -70 : 105, 122),
                new Vector2(170, 40), Blue, 15);
            // Two chips show the scheme's waiting and parked colours, left of the caption.
            var chips = Child(bayButton.GameObject, "Chips");
            Image(Child(chips, "Waiting"), new Vector2(-70, 0), new Vector2(10, 22), waitingColour, 3);
            Image(Child(chips, "Parked"), new Vector2(-57, 0), new Vector2(10, 22), parkedColour, 3);
            // Shifts the caption to the right, away from the two chips, which take up -75 to -52
            // of the button. Like the rim names, it is found by the child name "Text".
            bayButton.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>()!.AnchoredPosition = new Vector2(12, 0);
            bayButtons[i] = bayButton;
        }

        Label(panel, "QualityCaption", "QUALITY", 24, new Vector2(-220, 66), new Vector2(160, 40));
        // The x of 220 given here does not last: it is set to 255 below, in line with the other
        // state labels.
        var quality = Label(panel, "QualityState", "Good", 24, new Vector2(220, 66), new Vector2(160, 40));
        quality.Color = LevelInterface.Accent;
        var qFast = Button(panel, "QualityFastest", "FASTEST", new Vector2(-100, 66), new Vector2(110, 46), Blue, 18);
        var qGood = Button(panel, "QualityGood", "GOOD", new Vector2(15, 66), new Vector2(100, 46), Blue, 18);
        var qFant = Button(panel, "QualityFantastic", "FANTASTIC", new Vector2(130, 66), new Vector2(120, 46), Blue, 18);
        // The caption and state columns leave room for the three choices between them.
        quality.AnchoredPosition = new Vector2(255, 66);

        Label(panel, "ResolutionCaption", "SCREEN", 24, new Vector2(-220, 8), new Vector2(160, 40));
        var resolution = Label(panel, "ResolutionState", "720P", 24, new Vector2(255, 8), new Vector2(160, 40));
        resolution.Color = LevelInterface.Accent;
        var r506 = Button(panel, "Resolution506", "506", new Vector2(-100, 8), new Vector2(110, 46), Blue, 18);
        var r720 = Button(panel, "Resolution720", "720P", new Vector2(15, 8), new Vector2(100, 46), Blue, 18);
        var r1080 = Button(panel, "Resolution1080", "1080P", new Vector2(130, 8), new Vector2(120, 46), Blue, 18);

        Label(panel, "ControlsCaption", "CONTROLS", 24, new Vector2(-220, -50), new Vector2(160, 40));
        var controls = Label(panel, "ControlsState", ControllSelection.Label(ControllSelection.KeyboardGamepad), 24, new Vector2(255, -50), new Vector2(160, 40));
        controls.Color = LevelInterface.Accent;
        // Two buttons fill the width that three take in the rows above, from -155 to 190, so the
        // row needs a wider first button.
        var cKeys = Button(panel, "ControlsKeyboard", "KEYBOARD / GAMEPAD", new Vector2(-45, -50), new Vector2(220, 40), Blue, 16);
        var cTouch = Button(panel, "ControlsTouch", "TOUCH", new Vector2(130, -50), new Vector2(120, 40), Blue, 18);

        VolumeSliders.Build(panel);

        help = Button(panel, "Help", "HELP", new Vector2(-222, -290), new Vector2(136, 56), Blue, UiTheme.BodySize);
        keys = Button(panel, "Keys", "KEYS", new Vector2(-74, -290), new Vector2(136, 56), Blue, UiTheme.BodySize);
        var quit = Button(panel, "Quit", "QUIT", new Vector2(74, -290), new Vector2(136, 56), UiTheme.Danger, UiTheme.BodySize);
        var close = Button(panel, "Close", "CLOSE", new Vector2(222, -290), new Vector2(136, 56), Green, UiTheme.BodySize);

        // Receives the switches and state labels made above, so it can be added only once they
        // exist; the handlers below then call into it.
        var settings = canvas.AddComponent<Settings>(s =>
        {
            s.AmbientSound = ambient;
            s.Sea = sea;
            s.amplifyColor = grade;
            s.qualityState = quality;
            s.resolutionState = resolution;
            s.controlsState = controls;
            s.bayColoursState = bayState;
        });
        for (int i = 0; i < bayButtons.Length; i++)
        {
            int scheme = i;
            bayButtons[i].Clicked += () => settings.SetBayColours(scheme);
        }
        var selection = canvas.AddComponent<ControllSelection>();
        // The choice is made before ShowControls is called, so that the label is brought up to
        // date with the new control and not the old one.
        cKeys.Clicked += () => { selection.SelectControl(ControllSelection.KeyboardGamepad); settings.ShowControls(); };
        cTouch.Clicked += () => { selection.SelectControl(ControllSelection.Touch); settings.ShowControls(); };
        // The new value passed by the switch is ignored here and for the two switches below;
        // Settings holds the switches themselves and can read their state.
        ambient.ValueChanged += _ => settings.Set_AmbientSound();
        sea.ValueChanged += _ => settings.Set_Sea();
        grade.ValueChanged += _ => settings.amplifyColor_Sea();
        qFast.Clicked += () => settings.SetQualityLevel(0);
        qGood.Clicked += () => settings.SetQualityLevel(3);
        qFant.Clicked += () => settings.SetQualityLevel(5);
        r506.Clicked += () => settings.SetResolution(506);
        r720.Clicked += () => settings.SetResolution(720);
        r1080.Clicked += () => settings.SetResolution(1080);
        quit.Clicked += utility.Exit;
        close.Clicked += () => utility.SetFalse(panel);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Hangs an element from a point of its parent's rectangle (0,0 lower left, 1,1 upper right).</summary>
    private static void Pin(UIElement element, Vector2 anchor)
    {
        // With both anchors at one point the element keeps its own size and does not stretch. Its
        // offset is left alone and counts from the new point, so callers give the offset for the
        // anchor they pin to.
        element.AnchorMin = anchor;
        element.AnchorMax = anchor;
    }
}

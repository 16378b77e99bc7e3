/*
 * Checks the garage's rules through a headless GarageRig: first-run grants, prices, locks, and
 * which choices last. A typical test seeds coins and ownership, clicks through the menus, then
 * compares the stored values with what the scene shows. In the store, 3 marks a vehicle or rim as
 * owned and 0 as not owned, under keys such as Car1 or 2Ring0. A button has to be active to be
 * clicked, so panels must be opened and closed in the right order. Some tests go on to the main
 * level, to check driving, awards or grading there.
 */
using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game.Tests.Garage;

/// <summary>The garage through its buttons: first-run grants, buying, customising, and what survives a restart.</summary>
public sealed class GarageShopTests
{
    [Fact]
    public void A_fresh_data_folder_gets_the_first_run_grants_and_shows_the_free_car_unlocked()
    {
        using var rig = new GarageRig();
        // The same mark, 3, stands for owned vehicles and for switches that are on. A vehicle that
        // is not granted, such as Car1 below, reads 0.
        foreach (var key in new[] { "FirstRun", "Car0", "Bus0", "Truck0", "AmbientSound", "Sea" })
            Assert.Equal(3, rig.Prefs.GetInt(key));
        Assert.Equal(1, rig.Prefs.GetInt("CarLevelNum"));
        Assert.Equal(720, rig.Prefs.GetInt("Resolution"));
        Assert.Equal(0, rig.Prefs.GetInt("Car1"));

        var select = rig.Select(VehicleType.Car);
        Assert.Equal(VehicleType.Car, rig.Find<GarageMenu>().Shown);
        Assert.NotNull(rig.Shown);
        Assert.Equal(CarSelect.OwnedText, select.CarValue!.Text); // an owned vehicle shows no price
        Assert.False(select.Lock!.ActiveSelf);
        Assert.False(select.Buy!.ActiveSelf);
        Assert.Equal("0", rig.Label("CoinsPanel/TotalScore").Text);
        Assert.Equal("HATCHBACK", select.CarName!.Text);
    }

    [Fact]
    public void Opening_the_garage_again_keeps_unlocked_levels_and_chosen_settings()
    {
        // FirstRun is left unset, so the first-run grants are still due. The seeded 4, 0 and 0
        // must win over the 1, 3 and 3 that a fresh folder receives.
        using var rig = new GarageRig(seed: p =>
        {
            p.SetInt("CarLevelNum", 4);
            p.SetInt("AmbientSound", 0);
            p.SetInt("Sea", 0);
        });
        Assert.Equal(4, rig.Prefs.GetInt("CarLevelNum"));
        Assert.Equal(0, rig.Prefs.GetInt("AmbientSound"));
        Assert.Equal(0, rig.Prefs.GetInt("Sea"));
        var levels = rig.Engine.FindObjectsOfType<LevelSelect>(includeInactive: true).First(l => l.vehicleType == VehicleType.Car);
        Assert.Equal(4, levels.temp);
        // Four unlocked levels are indices 0 to 3, so index 4 is the first that still shows its
        // lock.
        Assert.False(levels.Locks[3].ActiveSelf);
        Assert.True(levels.Locks[4].ActiveSelf);
    }

    /// <summary>
    /// Car 1 costs 600, so the cases sit on either side of the limit: 600 pays and leaves 0, while
    /// 599 leaves both the coins and the ownership as they were.
    /// </summary>
    [Theory]
    [InlineData(600, true)]
    [InlineData(599, false)]
    public void Buying_with_an_exact_balance_leaves_nothing_and_one_coin_short_opens_the_shop(int coins, bool bought)
    {
        using var rig = new GarageRig(seed: p => p.SetInt("Coins", coins));
        rig.Click("CarMenu/CarSelectMenu/Next");
        var select = rig.Select(VehicleType.Car);
        Assert.Equal(1, select.Index);
        Assert.Equal("600", select.CarValue!.Text);
        Assert.True(select.Lock!.ActiveSelf);
        // The path names no class, and the rig resolves it to the car menu because that one is
        // active.
        rig.Click("CarSelectMenu/Bar/Buy");
        var shop = select.Shop!;
        if (bought)
        {
            Assert.Equal(0, rig.Prefs.GetInt("Coins"));
            Assert.Equal(3, rig.Prefs.GetInt("Car1"));
            Assert.Equal(CarSelect.OwnedText, select.CarValue.Text); // bought: the price goes
            Assert.False(select.Lock.ActiveSelf);
            Assert.False(select.Buy!.ActiveSelf);
            Assert.Equal("0", rig.Label("CoinsPanel/TotalScore").Text);
            Assert.False(shop.ActiveSelf);
        }
        else
        {
            Assert.Equal(599, rig.Prefs.GetInt("Coins"));
            Assert.Equal(0, rig.Prefs.GetInt("Car1"));
            Assert.True(shop.ActiveSelf);
            Assert.True(select.Lock.ActiveSelf);
            // A locked vehicle cannot be driven.
            rig.Click("Shop/Close");
            rig.Click("CarSelectMenu/Bar/Drive");
            Assert.Equal(SceneNames.GarageBus, rig.Engine.ActiveScene.Name);
        }
    }

    [Fact]
    public void Browsing_stops_at_both_ends_and_remembers_the_vehicle()
    {
        using var rig = new GarageRig();
        var select = rig.Select(VehicleType.Car);
        // Prev at index 0 must stay there and not wrap round to the last car.
        rig.Click("CarMenu/CarSelectMenu/Prev");
        Assert.Equal(0, select.Index);
        // With N cars, N - 1 clicks reach the last one from index 0, and the other three press
        // Next with nowhere left to go.
        for (int i = 0; i < VehicleRoster.Cars.Count + 2; i++) rig.Click("CarMenu/CarSelectMenu/Next");
        Assert.Equal(VehicleRoster.Cars.Count - 1, select.Index);
        Assert.Equal(VehicleRoster.Cars.Count - 1, rig.Prefs.GetInt("CarID"));
        // Browsing replaces the shown vehicle, so a second object with the player tag would mean
        // the previous one was left in the scene.
        Assert.Single(rig.Engine.FindGameObjectsWithTag(Tags.Player));
        // The last car is not owned here, so the label carries its price and not the owned text.
        Assert.Equal(VehicleRoster.CarPrices[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), select.CarValue!.Text);
    }

    [Fact]
    public void A_rim_costs_coins_once_and_the_shop_opens_when_they_do_not_cover_it()
    {
        // Car 2 has no free rim: the classic rim costs 300.
        using var rig = new GarageRig(seed: p => { p.SetInt("Coins", 299); p.SetInt("CarID", 2); p.SetInt("Car2", 3); });
        // The rim panel has to be opened first, since the rig clicks active buttons and nothing
        // else.
        rig.Click("CarSelectMenu/RimButton");
        rig.Click("RimPanel/Rim0");
        Assert.True(rig.Select(VehicleType.Car).Shop!.ActiveSelf);
        Assert.Equal(299, rig.Prefs.GetInt("Coins"));
        // The key begins with the car's index: 2Ring0 records rim 0 as bought for car 2, and
        // 2RingID holds the rim chosen for it.
        Assert.Equal(0, rig.Prefs.GetInt("2Ring0"));

        // The balance is changed directly in the store, with no restart. The next rim click has to
        // work from this value and not from one read earlier.
        rig.Prefs.SetInt("Coins", 300);
        rig.Click("Shop/Close");
        rig.Click("RimPanel/Rim0");
        Assert.Equal(0, rig.Prefs.GetInt("Coins"));
        Assert.Equal(3, rig.Prefs.GetInt("2Ring0"));
        Assert.Equal(0, rig.Prefs.GetInt("2RingID"));
        Assert.Equal("0", rig.Label("CoinsPanel/TotalScore").Text);
        // Fitting it again is free.
        rig.Click("RimPanel/Rim0");
        Assert.Equal(0, rig.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void A_purchase_a_paint_a_neon_a_rim_and_an_unlocked_level_survive_a_restart()
    {
        // Of 2000 coins, 600 go on car 1 and 800 on rim 2, which leaves 600, so the paint and the
        // neon must cost nothing.
        using var rig = new GarageRig(seed: p => { p.SetInt("Coins", 2000); p.SetInt("CarLevelNum", 3); });
        rig.Click("CarMenu/CarSelectMenu/Next");
        rig.Click("CarSelectMenu/Bar/Buy");                  // car 1 for 600
        rig.Click("CarSelectMenu/PaintButton");
        rig.Click("PaintPanel/Paint3");
        rig.Click("PaintPanel/Neon2");
        rig.Click("CarSelectMenu/RimButton");
        rig.Click("RimPanel/Rim2");                          // 800
        Assert.Equal(600, rig.Prefs.GetInt("Coins"));
        Assert.Equal(2, rig.Shown!.GetComponent<CarRings>()!.FittedStyle);

        // Restart disposes of the engine, so objects fetched before it belong to the old scene.
        // The menu, vehicle and label are looked up again below.
        rig.Restart();

        var select = rig.Select(VehicleType.Car);
        Assert.Equal(1, select.Index);
        Assert.False(select.Lock!.ActiveSelf);
        Assert.Equal("600", rig.Label("CoinsPanel/TotalScore").Text);
        var shown = rig.Shown!;
        // A spawned copy can carry a (Clone) suffix, which is removed before the names are
        // compared.
        Assert.Equal("Saloon", shown.Name.Replace("(Clone)", "").Trim());
        var paint = shown.GetComponent<CarPaint>()!;
        Assert.Equal(3, paint.Paint);
        // Assert.Same asks for the very texture instance in the shared table, so an equal copy
        // would fail.
        Assert.Same(CarPaint.Textures[3], paint.BodyMaterial!.MainTexture);
        Assert.Equal(2, paint.NeonColor);
        Assert.True(paint.Neon!.ActiveSelf);
        // The neon is light added to the ground in its colour, fading out from the car, not a flat sheet.
        var glow = paint.Neon.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShaderBlend.Additive, glow.SharedMaterial!.Shader.Blend);
        Assert.Same(WorldTextures.Get(WorldTexture.NeonGlow), glow.SharedMaterial.MainTexture);
        var neonColour = PaintTextures.NeonColors[2];
        // Alpha is left out of the comparison, so the material may carry a different one from the
        // palette.
        Assert.Equal((neonColour.R, neonColour.G, neonColour.B), (glow.SharedMaterial.Color.R, glow.SharedMaterial.Color.G, glow.SharedMaterial.Color.B));
        Assert.False(glow.CastShadows);
        Assert.Equal(2, shown.GetComponent<CarRings>()!.FittedStyle);
        var ringLocks = rig.Engine.FindObjectOfType<RingSport>(includeInactive: true)!.ringLocks;
        // Rim 2 was bought and rim 1 was not, so their locks must still differ after the restart.
        Assert.False(ringLocks[2].ActiveSelf);
        Assert.True(ringLocks[1].ActiveSelf);
        var levels = rig.Engine.FindObjectsOfType<LevelSelect>(includeInactive: true).First(l => l.vehicleType == VehicleType.Car);
        // CarLevelNum was seeded with 3, so levels 0 to 2 are open and index 3 is the first locked
        // one.
        Assert.False(levels.Locks[2].ActiveSelf);
        Assert.True(levels.Locks[3].ActiveSelf);
    }

    [Fact]
    public void Each_class_tab_shows_its_own_vehicle_one_at_a_time()
    {
        using var rig = new GarageRig();
        rig.Click("TabBUS");
        Assert.Equal(VehicleType.Bus, rig.Find<GarageMenu>().Shown);
        // Changing tabs must take the previous class's vehicle out of the scene, or two objects
        // would carry the player tag.
        Assert.Single(rig.Engine.FindGameObjectsWithTag(Tags.Player));
        Assert.StartsWith("City Bus", rig.Shown!.Name);
        rig.Click("TabTRUCK");
        Assert.StartsWith("Box Truck", rig.Shown!.Name);
        rig.Click("TruckMenu/CarSelectMenu/Next");
        // Next in the truck menu moves TruckID alone. CarID stays at 0, which is why the hatchback
        // is back when the car tab is opened again.
        Assert.Equal(1, rig.Prefs.GetInt("TruckID"));
        Assert.Equal(0, rig.Prefs.GetInt("CarID"));
        rig.Click("TabCAR");
        Assert.Single(rig.Engine.FindGameObjectsWithTag(Tags.Player));
        Assert.StartsWith("Hatchback", rig.Shown!.Name);
    }

    /// <summary>
    /// The values are the class, the stored index, the owned indices and the index to open on. With
    /// 2 stored and 0 and 4 owned, both lie two steps away and the lower one, 0, is expected.
    /// </summary>
    [Theory]
    [InlineData("Car", 3, new[] { 0, 1 }, 1)]   // last browsed a locked car: the owned one below it
    [InlineData("Car", 2, new[] { 0, 4 }, 0)]
    [InlineData("Bus", 2, new[] { 0 }, 0)]
    [InlineData("Truck", 9, new[] { 0, 2 }, 2)] // an index past the list: the nearest owned one
    [InlineData("Car", 4, new[] { 0, 4 }, 4)]   // an owned vehicle stays
    public void The_garage_opens_on_an_owned_vehicle(string word, int stored, int[] owned, int opens)
    {
        using var rig = new GarageRig(seed: p =>
        {
            p.SetInt(word + "ID", stored);
            foreach (int i in owned) p.SetInt(word + i, 3);
            // PlayedClass stores the enum's number, while the index and ownership keys begin with
            // the class's name.
            p.SetInt("PlayedClass", (int)Enum.Parse<VehicleType>(word));
        });
        var select = rig.Select(Enum.Parse<VehicleType>(word));
        Assert.Equal(opens, select.Index);
        // The corrected index must also be written back, so that the store and the menu agree.
        Assert.Equal(opens, rig.Prefs.GetInt(word + "ID"));
        Assert.True(select.IsOwned(select.Index));
        Assert.False(select.Lock!.ActiveSelf);
        Assert.Equal(CarSelect.OwnedText, select.CarValue!.Text);
    }

    [Fact]
    public void Drive_on_a_locked_vehicle_says_it_is_locked_until_it_is_bought()
    {
        // Exactly the price of car 1, so one run can show the refusal, the purchase and the drive
        // that follows.
        using var rig = new GarageRig(seed: p => p.SetInt("Coins", 600));
        rig.Click("CarMenu/CarSelectMenu/Next");
        // Taken from the menu's own field because the notice starts hidden, and the rig's Label
        // search does not ask for inactive objects.
        var notice = rig.Select(VehicleType.Car).LockedNotice!;
        Assert.False(notice.GameObject.ActiveInHierarchy);

        rig.Click("CarSelectMenu/Bar/Drive");
        Assert.Equal(SceneNames.GarageBus, rig.Engine.ActiveScene.Name);
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Equal(CarSelect.LockedText, notice.Text);

        rig.Click("CarSelectMenu/Bar/Buy");
        Assert.False(notice.GameObject.ActiveInHierarchy);
        // Drive changes the scene here, so one frame more than the default two runs before the
        // active scene is checked.
        rig.Click("CarSelectMenu/Bar/Drive", frames: 3);
        Assert.Equal(SceneNames.MainLevel, rig.Engine.ActiveScene.Name);
    }

    /// <summary>
    /// The award is read from the level scene and the price from the roster, so a change to either
    /// is held against the range of 8 to 12 parks.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void About_ten_clean_parks_buy_the_second_vehicle_of_a_class(VehicleType type)
    {
        // What the class's level scene pays for a clean park.
        int award;
        // This engine has its own store without a file path and is disposed before the garage rigs
        // start, so no preferences pass between them.
        using (var engine = new Engine(new Kerbly.Platform.Storage.PreferenceStore(null)))
        {
            GameContent.Register(engine);
            // Set before the scene loads, so the level starts with this class as the one being
            // played.
            engine.Preferences.SetInt(ProgressKeys.PlayedClass, (int)type);
            var host = new HeadlessHost(engine);
            engine.LoadSceneImmediately(SceneNames.MainLevel);
            host.RunFrames(2);
            var managers = engine.FindObjectsOfType<ParkingManager>(includeInactive: true);
            Assert.NotEmpty(managers);
            award = managers[0].CollisionScore0;
            // The first manager's award stands for the whole scene, which is valid as long as the
            // managers agree on it.
            Assert.All(managers, m => Assert.Equal(award, m.CollisionScore0));
        }
        int price = VehicleRoster.PricesFor(type)[1];
        // Division rounded up in whole numbers. A price of 600 and an award of 70 give 669 / 70 =
        // 9 parks, which pay 630, while 8 would pay 560. An award of zero would throw here.
        int parks = (price + award - 1) / award;
        Assert.InRange(parks, 8, 12);

        // That many parks' coins buy it in the garage; one park fewer does not.
        string word = ProgressKeys.ClassWord(type)!;
        // With those numbers, 630 coins must buy the vehicle and 560 must not. Each case gets a
        // fresh rig, so the first purchase cannot affect the second.
        foreach (var (coins, bought) in new[] { (parks * award, true), ((parks - 1) * award, false) })
        {
            using var rig = new GarageRig(seed: p => { p.SetInt("Coins", coins); p.SetInt("PlayedClass", (int)type); });
            rig.Click(word + "Menu/CarSelectMenu/Next");
            rig.Click(word + "Menu/CarSelectMenu/Bar/Buy");
            Assert.Equal(bought, rig.Prefs.GetInt(word + "1") == 3);
        }
    }

    [Fact]
    public void The_level_tiles_show_the_best_run_s_time_as_the_finish_menu_does()
    {
        // Level 0 starts at 1:59; its best run left 1:50.2 on the clock, so it took 8.8 s.
        using var rig = new GarageRig(seed: p =>
        {
            p.SetInt("CarLevelNum", 3);
            p.SetFloat("CarMinutes0", 1f);
            p.SetFloat("CarSeconds0", 50.2f);
            p.SetFloat("CarMinutes2", float.NaN);
        });
        rig.Click("CarMenu/CarSelectMenu/Bar/Levels");
        // The 8.8 seconds read as 00:08, so the fraction is cut off and not rounded up to 9.
        Assert.Equal("BEST 00:08", rig.Label("CarMenu/LevelSelectMenu/Level0/BestTime").Text);
        // Level 1 has no stored time and level 2 holds NaN minutes; both must read as not
        // finished.
        Assert.Equal(LevelSelect.NotFinishedText, rig.Label("CarMenu/LevelSelectMenu/Level1/BestTime").Text);
        Assert.Equal(LevelSelect.NotFinishedText, rig.Label("CarMenu/LevelSelectMenu/Level2/BestTime").Text);
    }

    [Fact]
    public void The_colour_grading_switch_grades_the_garage_at_once_and_every_level_it_starts()
    {
        try
        {
            using var rig = new GarageRig();
            Assert.False(Kerbly.Platform.Rendering.ColorGrading.Enabled);
            rig.Click("SettingsButton");
            var toggle = rig.Engine.FindObjectOfType<Settings>()!.amplifyColor!;
            toggle.IsOn = true;
            Assert.True(Kerbly.Platform.Rendering.ColorGrading.Enabled);
            Assert.Equal(3, rig.Prefs.GetInt("amplifyColor"));

            rig.Engine.LoadSceneImmediately(SceneNames.MainLevel);
            // With grading forced off, the assertion below can pass only if the level applies the
            // stored setting itself.
            Kerbly.Platform.Rendering.ColorGrading.Enabled = false; // whatever was left on screen
            rig.Host.RunFrames(2);
            Assert.True(Kerbly.Platform.Rendering.ColorGrading.Enabled, "the level does not grade its picture");

            // The opposite direction: grading is still on from the last load, and a stored 0 must
            // turn it off.
            rig.Prefs.SetInt("amplifyColor", 0);
            rig.Engine.LoadSceneImmediately(SceneNames.MainLevel);
            rig.Host.RunFrames(2);
            Assert.False(Kerbly.Platform.Rendering.ColorGrading.Enabled);
        }
        finally
        {
            // Grading is static and outlives the rig, so it is reset here even after a failed
            // assertion.
            Kerbly.Platform.Rendering.ColorGrading.Reset();
        }
    }

    [Fact]
    public void Help_opens_the_game_s_controls_screen_with_every_control_of_the_readme()
    {
        using var rig = new GarageRig();
        var utility = rig.Engine.FindObjectOfType<MainUtility>()!;
        // The value is kept from before the click, so the later comparison shows whether Help
        // opened anything outside the game.
        string? opened = utility.LastOpened;
        rig.Click("SettingsButton");
        rig.Click("SettingsPanel/Help");
        Assert.True(rig.Engine.Find("ControlsScreen")!.ActiveInHierarchy);
        Assert.Equal(opened, utility.LastOpened); // no outside address is opened

        // The README's controls table, row by row, with its arrows spelled out as the screen's font has them.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        // The search climbs from the test's output folder, and dir ends up null when no folder
        // above it holds a README.md.
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        int start = Array.IndexOf(lines, "## Controls");
        // SkipWhile runs up to the |--- separator and Skip(1) drops it, so the rows begin after
        // the header. They end at the first line without a leading pipe. A row such as "| Brake |
        // Space | B |" becomes three trimmed cells. A missing heading gives -1, and the search
        // then starts at the top of the file.
        var rows = lines.Skip(start + 1).SkipWhile(l => !l.StartsWith("|---", StringComparison.Ordinal)).Skip(1)
            .TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Trim('|').Split('|').Select(c => c.Trim()
                .Replace("↑", "Up").Replace("↓", "Down").Replace("←", "Left").Replace("→", "Right")).ToArray())
            .ToList();
        // The counts are compared first, so a row missing on one side fails here and not as an
        // index error in the loop.
        Assert.Equal(rows.Count, ControlsScreen.Rows().Length);
        for (int i = 0; i < rows.Count; i++)
        {
            var (action, keys, pad) = ControlsScreen.Rows()[i];
            // Case is ignored for the action alone; the keys and pad texts must match exactly.
            Assert.Equal(rows[i][0], action, ignoreCase: true);
            Assert.Equal(rows[i][1], keys);
            Assert.Equal(rows[i][2], pad);
            Assert.Equal(action, rig.Label("ControlsScreen/Panel/Action" + i).Text);
            Assert.Equal(keys, rig.Label("ControlsScreen/Panel/Keyboard" + i).Text);
        }
    }
}

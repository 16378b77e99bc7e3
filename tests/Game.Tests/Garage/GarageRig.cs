/*
 * Runs the garage without a window and gives tests access to its buttons, labels and vehicle menus
 * by path or type. The constructor and Restart both go through Start, which loads the preferences,
 * applies an optional seed, loads the scene and runs a few frames. Button, Label, Select and Find
 * throw when nothing matches, so a wrong path fails the test at the lookup.
 */
using Kerbly.Game.Tests.Fixtures;
using Kerbly.Platform;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The game's garage scene headless, with a preference file in a temporary folder (so a "restart" is a new engine
/// on the same file) and clicks on buttons found by their path in the scene.
/// </summary>
public sealed class GarageRig : IDisposable
{
    public string Folder { get; }
    public string PrefsFile => Path.Combine(Folder, "prefs.json");
    public Engine Engine { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public PreferenceStore Prefs => Engine.Preferences;
    private readonly bool ownsFolder;

    public GarageRig(string? folder = null, Action<PreferenceStore>? seed = null)
    {
        // A folder passed in belongs to the caller and stays after Dispose; one made here is
        // deleted.
        ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("kerbly-garage-").FullName;
        Start(seed);
    }

    private void Start(Action<PreferenceStore>? seed)
    {
        var store = new PreferenceStore(PrefsFile);
        store.Load();
        Engine = new Engine(store);
        Engine.Physics = new OverlapPhysics(Engine);
        GameContent.Register(Engine);
        // The seed runs before the scene loads, so the garage starts up with these values already
        // in place.
        seed?.Invoke(store);
        Host = new HeadlessHost(Engine);
        Engine.LoadSceneImmediately(SceneNames.GarageBus);
        Host.RunFrames(3);
    }

    /// <summary>Ends this engine (its preferences go to the file) and starts the game again on the same file.</summary>
    public void Restart()
    {
        // Dispose comes first because it saves the preferences that Start then reads back. No seed
        // is passed, so the new run sees what the old one saved.
        Engine.Dispose();
        Start(null);
    }

    public Button Button(string path)
    {
        // Several menus share endings such as CarSelectMenu/Bar/Buy. Skipping inactive buttons
        // makes such a path mean the menu that is open.
        foreach (var b in Engine.FindObjectsOfType<Button>())
            if (b.GameObject.ActiveInHierarchy && PathOf(b.GameObject).EndsWith(path, StringComparison.Ordinal)) return b;
        throw new Xunit.Sdk.XunitException("no active button " + path);
    }

    public bool HasActiveButton(string path)
    {
        foreach (var b in Engine.FindObjectsOfType<Button>())
            if (b.GameObject.ActiveInHierarchy && PathOf(b.GameObject).EndsWith(path, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Clicks a button and lets two frames run.</summary>
    public void Click(string path, int frames = 2)
    {
        Assert.True(Button(path).Click(), "the button " + path + " did not take the click");
        Host.RunFrames(frames);
    }

    public T Find<T>() where T : class => Engine.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);

    public CarSelect Select(VehicleType type)
    {
        // Inactive menus are searched too, so a class can be inspected while another tab is on
        // show.
        foreach (var s in Engine.FindObjectsOfType<CarSelect>(includeInactive: true))
            if (s.vType == type) return s;
        throw new Xunit.Sdk.XunitException("no vehicle menu for " + type);
    }

    public TextLabel Label(string path)
    {
        foreach (var l in Engine.FindObjectsOfType<TextLabel>())
            if (PathOf(l.GameObject).EndsWith(path, StringComparison.Ordinal)) return l;
        throw new Xunit.Sdk.XunitException("no label " + path);
    }

    public GameObject? Shown => Engine.FindWithTag(Tags.Player);

    public static string PathOf(GameObject go)
    {
        var name = go.Name;
        // Puts each parent's name in front on the way up, so Buy under Bar under CarSelectMenu
        // ends in CarSelectMenu/Bar/Buy.
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) name = t.GameObject.Name + "/" + name;
        return name;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (ownsFolder)
        {
            // A file still in use must not fail a finished test, so the folder may then stay
            // behind.
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }
}

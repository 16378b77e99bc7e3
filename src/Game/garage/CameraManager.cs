using System.Collections;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// Switches a level between its main camera and four view cameras found by tag ("Camera1" dashboard, "Camera2"
/// top view, "Camera3" front view, "Camera4" orbit view): one camera is on at a time.
/// </summary>
public sealed class CameraManager : Behaviour
{
    /// <summary>How long the view cameras (which come with the vehicle) are given to appear.</summary>
    public const float FindDelay = 0.3f;

    public static readonly string[] ViewTags = { Tags.Camera1, Tags.Camera2, Tags.Camera3, Tags.Camera4 };

    private static readonly string[] Missing =
    {
        "Please add dashboard camera to car",
        "Please add top view camera to car",
        "Please add front view camera to car",
        "Please add orbit view camera to car",
    };

    public List<Camera?> Cams = new() { null, null, null, null, null };
    private int activeIndex;

    public KeyCode NextKey = KeyCode.V;

    /// <summary>Raised with the index of the camera switched to.</summary>
    public event Action<int>? Switched;

    public int Active => activeIndex;
    /// <summary>True once the view cameras have been looked up.</summary>
    public bool IsReady { get; private set; }

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        while (Cams.Count < 5) Cams.Add(null);
        var mainCamera = FindMain();
        if (mainCamera != null) Cams[0] = mainCamera;
        else Log.Warning("Please drag ManCamera prefab to scene");
        yield return new WaitForSeconds(FindDelay);
        // The player's rig may have brought its own main camera meanwhile and switched the level's one off: the
        // live one is the one to come back to.
        if (Cams[0] == null || !Cams[0]!.Enabled)
        {
            var live = Camera.Main;
            if (live != null) Cams[0] = live;
        }
        for (int i = 0; i < ViewTags.Length; i++)
        {
            var view = GameObject.FindWithTag(ViewTags[i]);
            var cam = view != null ? view!.GetComponent<Camera>() : null;
            if (cam != null) Cams[i + 1] = cam;
            else Log.Warning(Missing[i]);
        }
        IsReady = true;
        Show();
    }

    private static Camera? FindMain()
    {
        var live = Camera.Main;
        if (live != null) return live;
        var main = GameObject.FindWithTag(Tags.MainCamera);
        var cam = main != null ? main!.GetComponent<Camera>() : null;
        return cam == null ? null : cam;
    }

    /// <summary>V switches the view on a keyboard (C belongs to the vehicle camera's own presets).</summary>
    protected override void Update()
    {
        if (IsReady && NextKey != KeyCode.None && Input.GetKeyDown(NextKey)) NextCam();
    }

    public void NextCam()
    {
        if (Cams.Count == 0) return;
        activeIndex = activeIndex + 1 >= Cams.Count ? 0 : activeIndex + 1;
        // An empty entry is skipped over as if it were there: nothing changes on screen.
        if (Cams[activeIndex] == null) return;
        Show();
    }

    private void Show()
    {
        if (activeIndex < 0 || activeIndex >= Cams.Count || Cams[activeIndex] == null) return;
        for (int i = 0; i < Cams.Count; i++)
            if (Cams[i] != null) Cams[i]!.Enabled = false;
        Cams[activeIndex]!.Enabled = true;
        Switched?.Invoke(activeIndex);
    }
}

using System.Collections;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// Shows the first plate picture of the plate folder on an interface image; creates the folder when it is missing,
/// so the player knows where to put pictures.
/// </summary>
public sealed class ImageLoader : Behaviour
{
    public Image? Plate;
    /// <summary>The plate folder; empty means Plate/ in the data folder.</summary>
    public string path = "";

    public Texture2D? Loaded { get; private set; }

    /// <summary>True once the load has ended, whether a picture came or not.</summary>
    public bool Done { get; private set; }

    protected override void Start() => StartRoutine(PlateFolder.Load(LoadPicture(), () => Done = true));

    private IEnumerator LoadPicture()
    {
        var folder = PlateFolder.Resolve(path);
        if (folder is null) yield break;
        if (!Directory.Exists(folder))
        {
            FileSystem.CreateFolder(folder);
            yield break; // a folder just made holds nothing to show
        }
        var task = PlateFolder.BeginLoad(folder, 0);
        if (task is null) yield break;
        yield return new WaitUntil(() => task.IsCompleted);
        var result = task.Result;
        if (!result.IsOk)
        {
            Log.Warning("[{0}] plate picture not loaded: {1}", Name, result.Error ?? "unknown error");
            yield break;
        }
        var image = result.Image!;
        Loaded = new Texture2D(image.Width, image.Height, image.Pixels) { Name = "Plate" };
        if (!Plate.IsAlive()) yield break;
        Plate.Sprite = Sprite.Create(Loaded, new Rect(0, 0, Loaded.Width, Loaded.Height), System.Numerics.Vector2.Zero);
        Plate.Color = Color.White;
    }
}

using System.Collections;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>Puts the player's plate picture (file <see cref="FileIndex"/> of the plate folder) on the car's two plates.</summary>
public sealed class PlateLoader : Behaviour
{
    public GameObject? target1;
    public GameObject? target2;
    public int FileIndex;
    /// <summary>The plate folder; empty means Plate/ in the data folder (see <see cref="PlateFolder"/>).</summary>
    public string path = "";

    /// <summary>The picture now on the plates, once one loaded.</summary>
    public Texture2D? Loaded { get; private set; }

    /// <summary>True once the load has ended, whether a picture came or not.</summary>
    public bool Done { get; private set; }

    protected override void Start() => StartRoutine(PlateFolder.Load(LoadPicture(), () => Done = true));

    private IEnumerator LoadPicture()
    {
        var task = PlateFolder.BeginLoad(PlateFolder.Resolve(path), FileIndex);
        if (task is null) yield break;
        yield return new WaitUntil(() => task.IsCompleted);
        var result = task.Result;
        if (!result.IsOk)
        {
            // A picture that does not decode leaves the plates as they were.
            Log.Warning("[{0}] plate picture not loaded: {1}", Name, result.Error ?? "unknown error");
            yield break;
        }
        var image = result.Image!;
        var texture = new Texture2D(image.Width, image.Height, image.Pixels) { Name = "Plate" };
        Loaded = texture;
        Show(target1, texture);
        Show(target2, texture);
    }

    private static void Show(GameObject? target, Texture2D texture)
    {
        if (!target.IsAlive()) return;
        var renderer = target.GetComponent<Renderer>();
        if (!renderer.IsAlive()) return;
        var material = renderer.Material;
        material.MainTexture = texture;
        material.Color = Color.White;
    }
}

using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>Applies the stored ambient-sound, sea and colour-grading switches when a level starts.</summary>
public sealed class SettingsLoader : Behaviour
{
    public AudioSource? AmbiantSound;
    public MeshRenderer? Sea;

    /// <summary>The plain diffuse shader a sea without its full material falls back to.</summary>
    public const string PlainSeaShader = "Mobile/Diffuse";

    protected override void Start()
    {
        if (AmbiantSound.IsAlive())
        {
            if (ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.AmbientSound))) AmbiantSound.Play();
            else AmbiantSound.Stop();
        }
        if (Sea != null && !ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.Sea)))
            Sea!.Material.ShaderName = PlainSeaShader;
        ColorGrading.Enabled = ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.AmplifyColor));
    }
}

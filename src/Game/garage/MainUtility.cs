using System.Diagnostics;
using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The garage's odd buttons: coin balance, free coins, loading a scene, quitting, opening a web page and showing or
/// hiding objects. At creation it makes sure the first car and the first car level are open and switches ambient
/// sound and the sea on for a player who never chose; it never takes back what was unlocked or chosen.
/// </summary>
public sealed class MainUtility : Behaviour
{
    public GameObject? Loading;
    public TextLabel? TotalScore;

    public const int FreeCoins = 5000;

    /// <summary>The last address handed to the opener (or logged, headless).</summary>
    public string? LastOpened { get; private set; }

    protected override void Awake()
    {
        var levels = ProgressKeys.UnlockedLevels(VehicleType.Car)!;
        if (Prefs.GetInt(levels) < 1) Prefs.SetInt(levels, 1);
        if (!Prefs.HasKey(ProgressKeys.AmbientSound)) Prefs.SetInt(ProgressKeys.AmbientSound, ProgressKeys.Yes);
        if (!Prefs.HasKey(ProgressKeys.Sea)) Prefs.SetInt(ProgressKeys.Sea, ProgressKeys.Yes);
        Prefs.SetInt(ProgressKeys.Owned(VehicleType.Car, 0)!, ProgressKeys.Yes);
    }

    /// <summary>Adds <see cref="FreeCoins"/> to the balance, never past the largest balance.</summary>
    public void MONEY() => ProgressKeys.AddCoins(FreeCoins);

    public void nower()
    {
        if (TotalScore.IsAlive()) TotalScore.Text = Prefs.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);
    }

    public void Exit() => Application.Quit();

    public void SetTrue(GameObject target) { if (target) target.SetActive(true); }
    public void SetFalse(GameObject target) { if (target) target.SetActive(false); }
    public void ToggleObject(GameObject target) { if (target) target.SetActive(!target.ActiveSelf); }

    public void LoadLevel(string name)
    {
        if (Loading.IsAlive()) Loading.SetActive(true);
        Scenes.Load(name);
    }

    /// <summary>
    /// Asks for a web address to be opened: only absolute http and https addresses, handed to the engine's
    /// <see cref="Engine.UrlOpener"/> or else to the system's opener as one argument (never through a shell).
    /// Headless with no opener set it is only logged. False when refused or failed.
    /// </summary>
    public bool OpenURL(string val)
    {
        if (!IsWebAddress(val, out var uri))
        {
            Log.Warning("[{0}] refusing to open '{1}': only http and https addresses are opened", Name, val ?? "");
            return false;
        }
        string address = uri!.AbsoluteUri;
        LastOpened = address;
        var opener = Engine.UrlOpener;
        if (opener is null && Engine.IsHeadless)
        {
            Log.Info("[{0}] would open {1}", Name, address);
            return true;
        }
        try
        {
            if ((opener ?? SystemOpen)(address)) return true;
            Log.Warning("[{0}] could not open {1}", Name, address);
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("[{0}] could not open {1} ({2})", Name, address, e.Message);
            return false;
        }
    }

    /// <summary>What the system's opener runs for an address: the opener program with the address as its one argument.</summary>
    internal static (string Program, string[] Arguments) SystemCommand(string address) => (Opener(), new[] { address });

    /// <summary>Starts the system's opener for an address, its arguments passed as they are (no shell); true when it started.</summary>
    private static bool SystemOpen(string address)
    {
        var (program, arguments) = SystemCommand(address);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi);
        return process is not null;
    }

    public static bool IsWebAddress(string? val, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(val) || val.Length > 2048) return false;
        if (!Uri.TryCreate(val.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    internal static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}

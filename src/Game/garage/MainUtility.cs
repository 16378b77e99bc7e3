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

    /// <summary>The last address handed to the system opener (or logged, headless).</summary>
    public static string? LastOpened { get; private set; }

    private static readonly Func<string, IReadOnlyList<string>, bool> SystemStart = StartWithoutShell;

    /// <summary>
    /// Starts a program with its arguments, each passed as it is (no shell); true when it started. Tests put a
    /// recorder here to see exactly what would run.
    /// </summary>
    internal static Func<string, IReadOnlyList<string>, bool> StartProgram = SystemStart;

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
        if (TotalScore) TotalScore!.Text = Prefs.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);
    }

    public void Exit() => Application.Quit();

    public void SetTrue(GameObject target) { if (target) target.SetActive(true); }
    public void SetFalse(GameObject target) { if (target) target.SetActive(false); }
    public void ToggleObject(GameObject target) { if (target) target.SetActive(!target.ActiveSelf); }

    public void LoadLevel(string name)
    {
        if (Loading) Loading!.SetActive(true);
        Scenes.Load(name);
    }

    /// <summary>
    /// Asks the system to open a web address: only absolute http and https addresses, handed to the opener as one
    /// argument (never through a shell). Headless it is only logged. False when refused or failed.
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
        if (Application.IsHeadless && ReferenceEquals(StartProgram, SystemStart))
        {
            Log.Info("[{0}] would open {1}", Name, address);
            return true;
        }
        try
        {
            if (StartProgram(Opener(), new[] { address })) return true;
            Log.Warning("[{0}] could not open {1}", Name, address);
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("[{0}] could not open {1} ({2})", Name, address, e.Message);
            return false;
        }
    }

    private static bool StartWithoutShell(string program, IReadOnlyList<string> arguments)
    {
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

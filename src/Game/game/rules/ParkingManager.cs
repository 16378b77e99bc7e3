using System.Collections;
using System.Globalization;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The rules of one parking level, on the object tagged "Manager". The vehicle is parked when its body is in all
/// four corner zones of the bay, its front and rear markers are in the front and back zones, and it points the way
/// the bay does within <see cref="MaxHeadingError"/>. After 4 s of uninterrupted parking the level is finished: coins
/// are paid by the number of collisions, stars shown, the best time kept and the next level unlocked. Four
/// collisions or the end of the clock fail the level. While the vehicle is on the bay but not parked, the hint says
/// which end or side is outside.
/// </summary>
public sealed class ParkingManager : Behaviour
{
    /// <summary>Seconds the vehicle must stay parked before the level is finished.</summary>
    public const float FinishDelay = 4.0f;

    /// <summary>How far, in degrees, the vehicle may point away from the bay's heading and still be parked.</summary>
    public const float MaxHeadingError = 10f;

    public const string HintWrongWay = "Facing the wrong way round";
    public const string HintStraighten = "Straighten up";
    public const string HintFront = "The front is over the line";
    public const string HintBack = "The back is over the line";
    public const string HintLeft = "The left side is over the line";
    public const string HintRight = "The right side is over the line";
    public const string HintLineUp = "Line up with the bay";
    public const string NoticePutBack = "Off the lot: back to the start (one hit)";
    /// <summary>Seconds a notice stays on screen.</summary>
    public const float NoticeTime = 3f;

    private static readonly string[] SmallNumbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public bool t1, t2, t3, t0;
    public bool tFront, tBack;
    public GameObject? FinishMenu;
    public GameObject? TimerCountMen;
    public GameObject? Controller;
    public GameObject? FailedMenu;
    public int CollisionScore0 = 3;
    public int CollisionScore1 = 2;
    public int CollisionScore2 = 1;
    public int CollisionScore3 = 0;
    private bool parkedLastFrame;
    private bool finished;
    private bool paidOut;
    private bool showCountdown = true;
    private float endTime;
    public TextLabel? CountDownText;
    public TextLabel? CollistionCountText;
    public TextLabel? FinishScoreText;
    public int CollisionCount;
    public MeshRenderer? ParkRenderer;
    public GameObject? Helper;
    public AudioSource? AlarmSound;
    public GameObject? star1, star2, star3;
    public AudioClip? clipSucces, clipLost;
    private AudioSource? resultSource;
    public bool timeLimit;
    public GameObject? TimeDownMenu;
    public TextLabel? bestTime, currentTime;
    public VehicleType vType = VehicleType.Car;
    public TextLabel? _text;
    public float seconds = 59.0f;
    public float minutes = 0.0f;
    /// <summary>Says why the level failed (time up, four hits) on the failure menu.</summary>
    public TextLabel? FailReasonText;
    public const string TimeUpText = "Time is up";
    public const string FourHitsText = "Four hits: the level is lost";
    private float startMinutes, startSeconds;
    /// <summary>The bay (its heading is the one the vehicle must take).</summary>
    public Transform? Bay;
    /// <summary>The panel and label that say why the vehicle is not parked yet.</summary>
    public GameObject? HintPanel;
    public TextLabel? HintText;
    /// <summary>The panel and label of a short notice (the vehicle was put back at the start).</summary>
    public GameObject? NoticePanel;
    public TextLabel? NoticeText;

    /// <summary>The park assist drove the vehicle in this run: finishing pays nothing and records no best time.</summary>
    public bool Assisted;

    private Routine? finishCheck;
    private bool failed;
    private float shownMinutes = float.NaN;
    private int shownSeconds = int.MinValue;
    private GameObject? player;
    private float noticeUntil = float.NegativeInfinity;
    private static readonly float CosMaxHeadingError = MathF.Cos(MaxHeadingError * MathF.PI / 180f);

    /// <summary>The vehicle was parked in the last frame.</summary>
    public bool IsParked => parkedLastFrame;

    /// <summary>Why the vehicle on the bay is not parked yet, or null (parked, or not on the bay).</summary>
    public string? Hint { get; private set; }

    /// <summary>The level has been finished (paid out, menus shown).</summary>
    public bool IsFinished => finished;

    /// <summary>The level failed, by time or by collisions.</summary>
    public bool IsFailed => failed;

    /// <summary>Finished or failed: no more hits count and no clock runs.</summary>
    public bool HasEnded => finished || failed;

    /// <summary>A finish check is counting down.</summary>
    public bool FinishCheckPending => finishCheck;

    /// <summary>The audio source made at start for the result sounds.</summary>
    public AudioSource? ResultSource => resultSource;

    protected override void Start() => StartRoutine(StartLevel());

    private IEnumerator StartLevel()
    {
        if (TimeDownMenu.IsAlive()) TimeDownMenu.SetActive(timeLimit);
        if (timeLimit) LevelClock.WarmPadded(minutes);
        startMinutes = minutes;
        startSeconds = seconds;
        endTime = Time.GameTime + FinishDelay;
        SetText(CountDownText, "3");
        resultSource = GameObject.AddComponent<AudioSource>(a =>
        {
            a.SpatialBlend = 0f;
            a.PlayOnAwake = false;
            a.Loop = false;
        });
        yield return new WaitForSeconds(0.03f);
    }

    protected override void Update()
    {
        if (NoticePanel && NoticePanel!.ActiveSelf && Time.GameTime >= noticeUntil) NoticePanel.SetActive(false);
        if (finished) return;
        float alignment = Alignment();
        bool parked = t0 && t1 && t2 && t3 && tFront && tBack && alignment >= CosMaxHeadingError;
        ShowHint(parked || failed ? null : HintFor(alignment));
        if (!parked)
        {
            CancelFinishCheck();
            parkedLastFrame = false;
            SetActive(TimerCountMen, false);
            endTime = Time.GameTime + FinishDelay;
            SetText(CountDownText, "3");
            if (ParkRenderer.IsAlive()) ParkRenderer.Material.Color = BayColours.Waiting;
        }
        else
        {
            if (!parkedLastFrame && !failed) finishCheck = StartRoutine(FinishIfStillParked());
            parkedLastFrame = true;
            if (ParkRenderer.IsAlive()) ParkRenderer.Material.Color = BayColours.Parked;
            if (showCountdown)
            {
                SetActive(TimerCountMen, true);
                if (CountDownText.IsAlive()) CountDownText.GameObject.SetActive(true);
            }
            float left = endTime - Time.GameTime;
            int whole = left > 0f ? (int)left : 0;
            SetText(CountDownText, whole < SmallNumbers.Length ? SmallNumbers[whole] : whole.ToString(CultureInfo.InvariantCulture));
        }
        if (timeLimit) TimeDown();
    }

    /// <summary>
    /// Cosine of the angle between the vehicle's heading and the bay's, on the ground (1 straight, -1 the wrong way
    /// round); 1 when there is no vehicle or no bay to compare.
    /// </summary>
    private float Alignment()
    {
        if (!Bay) return 1f;
        if (!player || !player!.ActiveInHierarchy) player = GameObject.FindWithTag(Tags.Player);
        if (!player) return 1f;
        var f = player!.Transform.Forward;
        var b = Bay!.Forward;
        float lf = MathF.Sqrt(f.X * f.X + f.Z * f.Z), lb = MathF.Sqrt(b.X * b.X + b.Z * b.Z);
        if (lf < 1e-4f || lb < 1e-4f) return 1f;
        return (f.X * b.X + f.Z * b.Z) / (lf * lb);
    }

    /// <summary>Which end or side keeps the vehicle on the bay from being parked; null when it is not on the bay.</summary>
    private string? HintFor(float alignment)
    {
        bool any = t0 || t1 || t2 || t3 || tFront || tBack;
        if (!any) return null;
        if (alignment < 0f) return HintWrongWay;
        if (alignment < CosMaxHeadingError) return HintStraighten;
        if (!tFront && !tBack) return HintLineUp;
        if (!tFront) return HintFront;
        if (!tBack) return HintBack;
        // A corner zone watches the far side or end: the back corners stay covered only while the nose is in,
        // the left ones only while the right side is in.
        if (!t2 && !t3) return HintFront;
        if (!t0 && !t1) return HintBack;
        if (!t0 || !t3) return HintRight;
        if (!t1 || !t2) return HintLeft;
        return null;
    }

    private void ShowHint(string? hint)
    {
        if (ReferenceEquals(hint, Hint)) return;
        Hint = hint;
        if (HintPanel) HintPanel!.SetActive(hint is not null);
        if (hint is not null) SetText(HintText, hint);
    }

    private IEnumerator FinishIfStillParked()
    {
        yield return new WaitForSeconds(FinishDelay);
        finishCheck = null;
        if (!parkedLastFrame || paidOut || failed) yield break;
        Finish();
    }

    private void CancelFinishCheck()
    {
        if (finishCheck) StopRoutine(finishCheck);
        finishCheck = null;
    }

    private void Finish()
    {
        finished = true;
        paidOut = true;

        int award;
        GameObject? star;
        AudioClip? sound;
        switch (CollisionCount)
        {
            case 0: award = CollisionScore0; star = star3; sound = clipSucces; break;
            case 1: award = CollisionScore1; star = star2; sound = clipSucces; break;
            case 2: award = CollisionScore2; star = star1; sound = clipSucces; break;
            default: award = CollisionScore3; star = null; sound = clipLost; break;
        }

        // A park the assist drove pays nothing, records no best time and unlocks nothing.
        if (Assisted) award = 0;
        // The result is stored before any label or menu is touched, so a missing one cannot lose it.
        ProgressKeys.AddCoins(award);
        var (bestM, bestS) = Assisted ? StoredBest() : UpdateBestResult();
        if (!Assisted)
        {
            Unlock();
            KeepBestStars(CollisionCount switch { 0 => 3, 1 => 2, 2 => 1, _ => 0 });
        }

        SetText(FinishScoreText, "Awarded Coins : " + award.ToString(CultureInfo.InvariantCulture));
        SetActive(star, true);
        PlayResult(sound);
        // Both read as the time a run took: the clock's start less what was left on it.
        SetText(bestTime, "Best Time : " + LevelClock.TakenText(startMinutes, startSeconds, bestM, bestS));
        SetText(currentTime, "Current Time : " + LevelClock.TakenText(startMinutes, startSeconds, minutes, seconds));
        FreezePlayer();

        ShowHint(null);
        SetActive(FinishMenu, true);
        SetActive(TimerCountMen, false);
        if (CountDownText.IsAlive()) CountDownText.GameObject.SetActive(false);
        SetActive(Controller, false);
        Log.Info("Level {0} of {1} finished with {2} collisions: {3} coins", ChosenLevel(), vType, CollisionCount, award);
    }

    private int ChosenLevel() => ProgressKeys.ChosenLevel(vType) is { } key ? Prefs.GetInt(key) : 0;

    /// <summary>The stored best result (this run's when none is stored), left as it is.</summary>
    private (float Minutes, float Seconds) StoredBest()
    {
        int id = ChosenLevel();
        var minKey = ProgressKeys.BestMinutes(vType, id);
        var secKey = ProgressKeys.BestSeconds(vType, id);
        if (minKey is null || secKey is null || !Prefs.HasKey(minKey)) return (minutes, seconds);
        return (Prefs.GetFloat(minKey), Prefs.GetFloat(secKey!));
    }

    /// <summary>Keeps the largest time left ever achieved on the level, minutes first; returns the stored pair.</summary>
    private (float Minutes, float Seconds) UpdateBestResult()
    {
        int id = ChosenLevel();
        var minKey = ProgressKeys.BestMinutes(vType, id);
        var secKey = ProgressKeys.BestSeconds(vType, id);
        if (minKey is null || secKey is null) return (minutes, seconds);
        float m = minutes, s = seconds;
        // A stored pair that is no real result (NaN, negative) is replaced by this one.
        if (LevelClock.Beats(m, s, Prefs.GetFloat(minKey, -1f), Prefs.GetFloat(secKey, -1f)))
        {
            Prefs.SetFloat(minKey, m);
            Prefs.SetFloat(secKey, s);
        }
        return (Prefs.GetFloat(minKey), Prefs.GetFloat(secKey));
    }

    /// <summary>Keeps the most stars ever earned on the chosen level, for its tile in the level list.</summary>
    private void KeepBestStars(int stars)
    {
        var key = ProgressKeys.BestStars(vType, ChosenLevel());
        if (key is null) return;
        if (!Prefs.HasKey(key) || Prefs.GetInt(key) < stars) Prefs.SetInt(key, stars);
    }

    /// <summary>Finishing the last unlocked level unlocks the next one; replaying an older level unlocks nothing.</summary>
    private void Unlock()
    {
        var idKey = ProgressKeys.ChosenLevel(vType);
        var numKey = ProgressKeys.UnlockedLevels(vType);
        if (idKey is null || numKey is null) return;
        int id = Prefs.GetInt(idKey);
        // The first level of a class is always open, even before anything stored it (buses and trucks never do).
        int n = LevelSelect.UnlockedCount(vType);
        if (id + 1 == n) Prefs.SetInt(numKey, n + 1);
    }

    /// <summary>Advances the level clock by one frame.</summary>
    public void TimeDown()
    {
        var tick = LevelClock.Advance(ref minutes, ref seconds, Time.DeltaTime);
        if (tick == LevelClock.Tick.RanOut) SetText(_text, LevelClock.RanOutText(minutes, seconds));
        else if (tick == LevelClock.Tick.Counted) ShowClock();
        if (LevelClock.IsUp(minutes, seconds)) TimeFailed();
    }

    private void ShowClock()
    {
        if (!_text.IsAlive()) return;
        int s = LevelClock.WholeSeconds(seconds);
        if (minutes == shownMinutes && s == shownSeconds) return;
        shownMinutes = minutes;
        shownSeconds = s;
        _text.Text = LevelClock.Padded(minutes, seconds);
    }

    /// <summary>Ends the level as failed by time. Ignored once the level has been finished or has failed.</summary>
    public void TimeFailed()
    {
        if (finished || failed) return;
        failed = true;
        CancelFinishCheck();
        ShowHint(null);
        PlayResult(clipLost);
        SetActive(FailedMenu, true);
        SetActive(TimerCountMen, false);
        if (CountDownText.IsAlive()) CountDownText.GameObject.SetActive(false);
        SetActive(Controller, false);
        Enabled = false;
        SetText(_text, "00:00");
        SetText(FailReasonText, TimeUpText);
        FreezePlayer();
        Log.Info("Level failed: time is up");
    }

    /// <summary>
    /// Fails the level on the fourth collision: shows the failure menu and removes the manager (which ends its
    /// clock and any pending finish check). <paramref name="stopVehicle"/> also hides the driving controls and
    /// freezes the vehicle.
    /// </summary>
    internal void FailByCollisions(bool stopVehicle)
    {
        if (HasEnded) return;
        failed = true;
        CancelFinishCheck();
        SetText(FailReasonText, FourHitsText);
        ShowHint(null);
        SetActive(FailedMenu, true);
        if (stopVehicle)
        {
            SetActive(Controller, false);
            FreezePlayer();
        }
        Log.Info("Level failed: {0} collisions", CollisionCount);
        Destroy(this);
    }

    /// <summary>Counts one hit on an obstacle: the alarm sound plays and the counter label shows the new count.</summary>
    internal void CountCollision()
    {
        CollisionCount++;
        if (AlarmSound.IsAlive()) AlarmSound.Play();
        SetText(CollistionCountText, CollisionCount < SmallNumbers.Length
            ? SmallNumbers[CollisionCount]
            : CollisionCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The vehicle left the lot and was put back at the start: one hit, with a notice; the fourth hit fails the level
    /// as an obstacle's would.
    /// </summary>
    internal void CountPutBack()
    {
        if (HasEnded) return;
        CountCollision();
        SetText(NoticeText, NoticePutBack);
        if (NoticePanel) NoticePanel!.SetActive(true);
        noticeUntil = Time.GameTime + NoticeTime;
        if (CollisionCount >= CollisionItem.FailingCollision) FailByCollisions(stopVehicle: true);
    }

    private void PlayResult(AudioClip? clip)
    {
        if (!resultSource.IsAlive() || clip is null) return;
        resultSource.Clip = clip;
        resultSource.Play();
    }

    internal static void FreezePlayer()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (!player.IsAlive()) return;
        var body = player.GetComponent<Rigidbody>();
        if (body.IsAlive()) body.IsKinematic = true;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go.SetActive(active);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label.IsAlive()) label.Text = text;
    }
}

using System.Globalization;
using Pitstake.Game.online;
using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>
/// Keeps the race HUD up to date from the scene's <see cref="RaceStatus"/>: the place, the race time, the
/// progress bar, both cars on the minimap, and the best time on this track. Every label takes its text from
/// tables made once, so a frame makes no garbage.
/// </summary>
public sealed class racehud : Component
{
    public const string First = "1st";
    public const string Second = "2nd";
    public const string BestPrefix = "BEST  ";
    public const string BestTimeNotice = "Personal best";
    public const string OpponentFinished = "Opponent finished  ";
    /// <summary>The longest gap the HUD counts; a longer one stays at this.</summary>
    public const int MaxGapSeconds = 999;
    public const string ComputerDriver = "Opponent: computer driver";

    private static readonly string[] Percent = Table(101, i => i.ToString(CultureInfo.InvariantCulture) + "%");
    private static readonly string[] Minutes = Table(100, i => i.ToString(CultureInfo.InvariantCulture) + ":");
    private static readonly string[] TwoDigits = Table(60, i => i.ToString("00", CultureInfo.InvariantCulture));
    private static readonly string[] Tenths = Table(10, i => "." + i.ToString(CultureInfo.InvariantCulture));
    private static readonly string[] GapWhole = Table(MaxGapSeconds + 1, i => "+" + i.ToString(CultureInfo.InvariantCulture));
    private static readonly string[] GapTenths = Table(10, i => "." + i.ToString(CultureInfo.InvariantCulture) + " s");

    public RaceStatus? status;
    public MapProjection map;
    public RectTransform? playerDot;
    public RectTransform? opponentDot;
    public RectTransform? progressFill;
    public float progressWidth;
    public Text? progressText;
    public Text? place;
    public Text? minutes;
    public Text? seconds;
    public Text? tenths;
    public Text? best;
    /// <summary>The speed read-out, handed to the player's car; the car writes it.</summary>
    public Text? speed;
    /// <summary>The scene's sliding notice, which says "Best time!".</summary>
    public infotext? notice;
    /// <summary>Shown online once the other car is a computer driver's; kept after it has left the room.</summary>
    public Text? opponentKind;
    /// <summary>The line that says the opponent is in first: its time and how far behind the player is.</summary>
    public GameObject? opponentResult;
    public Text? opponentTime;
    public Text? gapWhole;
    public Text? gapTenths;

    private bool bestShownAfterFinish;

    protected override void Start()
    {
        best!.Value = status?.bestBefore is { } b ? BestPrefix + Clock(b) : "";
        opponentDot!.GameObject.SetActive(status?.opponent is not null);
    }

    protected override void LateUpdate()
    {
        var s = status;
        if (s is null) return;
        place!.Value = s.playerPlace == 1 ? First : Second;
        // The opponent's place only means something in a race; online the other car comes a few frames in.
        bool raced = s.opponent is not null;
        place.GameObject.SetActive(raced);
        opponentDot!.GameObject.SetActive(raced);
        if (opponentKind is not null && !opponentKind.GameObject.ActiveSelf && PlayerKind.OpponentIsComputer(Engine))
            opponentKind.GameObject.SetActive(true);

        int percent = Math.Clamp((int)(s.playerShare * 100f), 0, 100);
        progressText!.Value = Percent[percent];
        progressFill!.SizeDelta = progressFill.SizeDelta with { X = progressWidth * s.playerShare };

        long tenthsTotal = TenthsOf(s.elapsedS);
        minutes!.Value = Minutes[(int)Math.Min(tenthsTotal / 600, Minutes.Length - 1)];
        seconds!.Value = TwoDigits[(int)(tenthsTotal / 10 % 60)];
        tenths!.Value = Tenths[(int)(tenthsTotal % 10)];

        if (s.player is { } car) playerDot!.AnchoredPosition = map.ToMap(car.Transform.Position);
        if (s.opponent is { } other && other.IsAlive) opponentDot.AnchoredPosition = map.ToMap(other.Transform.Position);

        ShowOpponentFirst(s);

        if (!bestShownAfterFinish && s.playerFinishS is { } done)
        {
            bestShownAfterFinish = true;
            float shown = s.bestBefore is { } before && before < done ? before : (float)done;
            best!.Value = BestPrefix + Clock(shown);
            // The same test the status stores the time by: a first finish on a track is a best too. Beside
            // "You lost" it would only jar: the best time line above says it quietly then.
            if ((s.bestBefore is not { } previous || done < previous) && s.result != RaceResult.Loss) notice?.show(BestTimeNotice);
        }
    }

    /// <summary>
    /// Once the opponent has crossed the line first: its time, and the player's gap to it, counting until the
    /// player's own finish and standing there. The race ends quietly as before; only this line says so.
    /// </summary>
    private void ShowOpponentFirst(RaceStatus s)
    {
        if (opponentResult is null || s.opponentFinishS is not { } theirs) return;
        if (s.playerFinishS is { } mine && mine <= theirs) return;
        if (!opponentResult.ActiveSelf)
        {
            opponentTime!.Value = OpponentFinished + Clock(theirs);
            opponentResult.SetActive(true);
        }
        long gap = Math.Max(0L, TenthsOf(s.elapsedS - theirs));
        gapWhole!.Value = GapWhole[(int)Math.Min(gap / 10, MaxGapSeconds)];
        gapTenths!.Value = GapTenths[gap >= (MaxGapSeconds + 1) * 10L ? 9 : (int)(gap % 10)];
    }

    /// <summary>"m:ss.t", as the race time shows.</summary>
    public static string Clock(double secondsTotal)
    {
        long t = TenthsOf(secondsTotal);
        return string.Create(CultureInfo.InvariantCulture, $"{t / 600}:{t / 10 % 60:00}.{t % 10}");
    }

    // Cut, not rounded; but a whole number of physics steps of the float 0.02 s step falls a few microseconds
    // short of its tenth (850 steps are 16.9999996 s) and must still read 17.0.
    private static long TenthsOf(double secondsTotal) => (long)(secondsTotal * 10.0 + 1e-4);

    private static string[] Table(int n, Func<int, string> make)
    {
        var table = new string[n];
        for (int i = 0; i < n; i++) table[i] = make(i);
        return table;
    }
}

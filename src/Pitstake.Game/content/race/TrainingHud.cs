/*
 * Shows a training drive's lap clock, lap line and note, reading them from a LapTimer once per
 * frame. Build adds the component and makes its three labels hidden; LateUpdate reveals them while
 * the timer runs as a component, and hides the race clock's labels. It then compares the timer's
 * values with those last shown and rewrites only the texts that differ. LapsLine and NoteOf turn
 * the timer's values into text and keep no state.
 */
using System.Globalization;
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>
/// A training level's lap read-out, in place of the race clock: the lap under way (or where the clock stopped),
/// the lap count with the last and the best lap, and a line that says what the last lap came to. Texts are
/// made only when what they show changes.
/// </summary>
public sealed class TrainingHud : Component
{
    public const string StartHint = "Cross the line to start a lap";
    public const string StoppedHint = "Clock stopped: cross the line to start a new lap";
    public const string BestNotice = "Personal best";
    public const string OffNotice = "Off the track: this lap does not count";

    public LapTimer? timer;
    /// <summary>The race HUD, whose clock and best time give way to the lap read-out in a training drive.</summary>
    public racehud? race;
    public Text? clock;
    public Text? laps;
    public Text? note;

    /// <summary>
    /// No lap time gives -1, so the first frame with the timer on writes the clock even at 0.0.
    /// </summary>
    private long shownTenths = -1;
    private (int, double?, double?) shownLaps = (-1, null, null);
    private string shownNote = "";

    protected override void LateUpdate()
    {
        // A timer that is null, disabled or not yet started hides all three labels and ends the
        // frame's work there.
        bool on = this.timer is { Enabled: true, State: ComponentState.Started };
        Show(clock, on);
        Show(laps, on);
        Show(note, on);
        if (!on) return;
        if (race is not null)
            foreach (var t in new[] { race.minutes, race.seconds, race.tenths, race.best })
                Show(t, false);

        var timer = this.timer!;
        // The same cut to tenths as racehud.Clock, so the text is rewritten just when it would
        // differ: 12.34 s gives 123 and shows 0:12.3 until 12.4 s.
        long tenths = (long)(timer.lapSeconds * 10.0 + 1e-4);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            clock!.Value = racehud.Clock(timer.lapSeconds);
        }
        // Set outside the tenths check, because the state can change while the time stands still.
        clock!.Color = timer.state == LapTimer.LapState.Stopped ? new Color(1f, 1f, 1f, 0.55f) : Color.White;

        var lapsNow = (timer.laps, timer.lastLap, timer.bestLap);
        if (lapsNow != shownLaps)
        {
            shownLaps = lapsNow;
            laps!.Value = LapsLine(timer.laps, timer.lastLap, timer.bestLap);
        }
        string n = NoteOf(timer);
        if (n != shownNote)
        {
            shownNote = n;
            note!.Value = n;
        }
    }

    /// <summary>
    /// Laps 2, last 65.4 and no best give "LAP 3", then "LAST  1:05.4"; a null time leaves its part
    /// out.
    /// </summary>
    public static string LapsLine(int laps, double? last, double? best)
    {
        var parts = new List<string> { string.Create(CultureInfo.InvariantCulture, $"LAP {laps + 1}") };
        if (last is { } l) parts.Add("LAST  " + racehud.Clock(l));
        if (best is { } b) parts.Add("BEST  " + racehud.Clock(b));
        return string.Join("     ", parts);
    }

    /// <summary>
    /// The first match wins: the clock's state, then what spoils the lap under way, then the last
    /// lap's outcome. A missed cone therefore hides the off-track notice, and either hides the last
    /// lap's result.
    /// </summary>
    public static string NoteOf(LapTimer t)
    {
        if (t.state == LapTimer.LapState.Waiting) return StartHint;
        if (t.state == LapTimer.LapState.Stopped) return StoppedHint;
        if (t.missedCone > 0) return string.Create(CultureInfo.InvariantCulture, $"Cone {t.missedCone} missed: this lap does not count");
        if (t.offCourse) return OffNotice;
        if (t.lastLap is null) return "";
        // Stays empty without a measured pull, so a counted lap that is no best then shows no
        // note.
        var g = t.lastG is { } pull ? string.Create(CultureInfo.InvariantCulture, $"{pull:0.00} g average") : "";
        if (!t.lastCounted) return "Last lap not counted";
        if (t.lastWasBest) return g.Length > 0 ? BestNotice + "   " + g : BestNotice;
        return g;
    }

    /// <summary>
    /// Accepts a missing label, and calls SetActive only when the state really changes.
    /// </summary>
    private static void Show(Text? t, bool on)
    {
        if (t is not null && t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on);
    }

    /// <summary>The read-out's labels, top centre where the race clock stands.</summary>
    public static TrainingHud Build(Transform hud, LapTimer timer, racehud race)
    {
        var self = hud.GameObject.AddComponent<TrainingHud>(h =>
        {
            h.timer = timer;
            h.race = race;
        });
        var top = new Vector2(0.5f, 0f);
        self.clock = Label(hud, "lap clock", "0:00.0", new Vector2(0f, 26f), new Vector2(240f, 52f), 42f, top);
        self.laps = Label(hud, "laps", "", new Vector2(0f, 84f), new Vector2(640f, 26f), 19f, top);
        self.laps.Bold = true;
        self.note = Label(hud, "lap note", "", new Vector2(0f, 112f), new Vector2(640f, 26f), 19f, top);
        self.note.Color = new Color(1f, 0.86f, 0.45f);
        return self;
    }

    private static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Vector2 anchor)
    {
        var text = UiFactory.CreateText(parent, name, value, fontSize, TextAlign.Center);
        text.Rect!.Place(anchor, position, size, anchor);
        text.Color = Color.White;
        // Hidden until LateUpdate finds the timer running.
        text.GameObject.SetActive(false);
        return text;
    }
}

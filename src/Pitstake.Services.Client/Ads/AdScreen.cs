using System.Globalization;
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Services.Client.Ads;

/// <summary>
/// A house advert drawn over every canvas: the subject's name on its colour, the advert's title and line,
/// and either a close button that comes up after the advert's close time (an interstitial) or a countdown
/// of its length with a skip that forfeits the reward (a rewarded view). The panels under it take neither
/// the pointer nor the focus while it is up; Esc or the pad's east button closes or skips it. Its clock is
/// the game's, so a view lasts the same game time however fast the frames come. It belongs to the scene it
/// came up in: another scene loading under it (a race the search found) closes it, a rewarded view unpaid;
/// the same scene loaded again keeps it, locked underneath as before.
/// </summary>
public sealed class AdScreen : Component
{
    public const string ObjectName = "Advert";
    public const string CloseName = "Advert close";
    public const string SkipName = "Advert skip";
    public const string StatusName = "Advert status";
    public const int CanvasSortOrder = 1000;

    private readonly List<(CanvasGroup Group, bool WasInteractable, bool Added)> locked = new();
    private Action<bool> closed = _ => { };
    private Button? button;
    private Text? status;
    private bool done;
    private string? openedIn;

    public HouseAdvert Advert { get; private set; } = null!;

    /// <summary>Game seconds since it came up.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The interstitial's close button is up (a rewarded view's skip is up from the start).</summary>
    public bool CanClose => button is { GameObject.ActiveSelf: true };

    /// <summary>Seconds the rewarded view still has to run, rounded up as the countdown shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Advert.DurationS - Elapsed) - 1e-4f);

    internal static AdScreen Build(Engine engine, HouseAdvert advert, HouseAdLook? look, Action<bool> closed)
    {
        var root = new GameObject(ObjectName);
        root.AddComponent<RectTransform>(r => r.Stretch());
        root.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);
        var cover = UiFactory.CreatePanel(root.Transform, "Advert cover", new Color(0.02f, 0.02f, 0.03f, 0.86f));

        var card = UiFactory.CreateImage(cover.Transform, "Advert card", new Color(0.11f, 0.12f, 0.15f, 1f));
        card.CornerRadius = 18f;
        card.Rect!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 470));
        var c = card.Transform;

        var tag = UiFactory.CreateText(c, "Advert tag", advert.Format == AdFormat.Rewarded ? "REWARDED ADVERT" : "ADVERT", 15f);
        tag.Color = new Color(0.62f, 0.65f, 0.72f);
        Top(tag.Rect!, 18, new Vector2(700, 22));

        var art = UiFactory.CreateImage(c, "Advert art", look?.Color ?? new Color(0.3f, 0.32f, 0.38f));
        art.CornerRadius = 14f;
        Top(art.Rect!, 48, new Vector2(700, 190));
        var subject = UiFactory.CreateText(art.Transform, "Advert subject", look?.Name ?? "", 44f, TextAlign.Center);
        subject.Bold = true;
        subject.Rect!.Stretch();
        subject.Color = Readable(look?.Color ?? Color.Black);

        var title = UiFactory.CreateText(c, "Advert title", advert.Title, 32f, TextAlign.Center);
        title.Bold = true;
        Top(title.Rect!, 258, new Vector2(700, 44));
        var line = UiFactory.CreateText(c, "Advert line", advert.Line, 20f, TextAlign.Center);
        line.Color = new Color(0.85f, 0.87f, 0.9f);
        Top(line.Rect!, 308, new Vector2(700, 30));

        var statusText = UiFactory.CreateText(c, StatusName, "", 19f, TextAlign.Center);
        statusText.Color = new Color(1f, 0.72f, 0.25f);
        Top(statusText.Rect!, 350, new Vector2(700, 28));

        bool rewarded = advert.Format == AdFormat.Rewarded;
        var btn = UiFactory.CreateButton(c, rewarded ? SkipName : CloseName, rewarded ? "SKIP (NO REWARD)" : "CLOSE",
            size: new Vector2(rewarded ? 300 : 200, 52));
        Top(btn.GetComponent<RectTransform>()!, 396, btn.GetComponent<RectTransform>()!.SizeDelta);
        btn.GetComponentInChildren<Text>()!.FontSize = 22f;

        var screen = root.AddComponent<AdScreen>(s =>
        {
            s.Advert = advert;
            s.closed = closed;
            s.button = btn;
            s.status = statusText;
        });
        btn.AddListener(screen.Dismiss);
        if (!rewarded) btn.GameObject.SetActive(advert.CloseAfterS <= 0f);
        screen.Refresh();

        screen.openedIn = engine.ActiveScene?.Name;
        screen.LockUnderneath(engine);
        engine.Scenes.Persistent.Add(root);
        engine.Ui.ModalBack = screen.Dismiss;
        if (btn.GameObject.ActiveSelf) engine.Ui.SetFocus(btn);
        return screen;
    }

    private static void Top(RectTransform rt, float y, Vector2 size) => rt.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), size, new Vector2(0.5f, 0f));

    /// <summary>Dark text on a light paint, light text on a dark one.</summary>
    private static Color Readable(Color paint) =>
        0.299f * paint.R + 0.587f * paint.G + 0.114f * paint.B > 0.55f ? new Color(0.06f, 0.06f, 0.08f) : Color.White;

    protected override void Update()
    {
        if (done) return;
        if (Engine.ActiveScene?.Name != openedIn)
        {
            Finish(watched: false);
            return;
        }
        LockUnderneath(Engine);
        Elapsed += Time.FrameDeltaTime;
        if (Advert.Format == AdFormat.Interstitial && !CanClose && Elapsed >= Advert.CloseAfterS - 1e-4f)
        {
            button!.GameObject.SetActive(true);
            Engine.Ui.SetFocus(button);
        }
        Refresh();
        if (Advert.Format == AdFormat.Rewarded && SecondsLeft == 0) Finish(watched: true);
    }

    private void Refresh()
    {
        if (status is null) return;
        if (Advert.Format == AdFormat.Rewarded)
            status.Value = $"Reward in {SecondsLeft.ToString(CultureInfo.InvariantCulture)} s";
        else
            status.Value = CanClose ? "" : $"You can close this in {Math.Max(1, (int)MathF.Ceiling(Advert.CloseAfterS - Elapsed - 1e-4f)).ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>The close button, the skip, Esc and the pad's east button: a rewarded view ends unpaid.</summary>
    public void Dismiss()
    {
        if (done) return;
        if (Advert.Format == AdFormat.Interstitial && !CanClose) return;
        Finish(watched: false);
    }

    private void Finish(bool watched)
    {
        done = true;
        Unlock();
        if (Engine.Ui.ModalBack == Dismiss) Engine.Ui.ModalBack = null;
        Engine.Ui.SetFocus(null);
        Engine.Destroy(GameObject);
        closed(watched);
    }

    // Also each frame: a scene loaded under the advert brings canvases of its own.
    private void LockUnderneath(Engine engine)
    {
        foreach (var canvas in engine.Ui.Canvases)
        {
            if (canvas.GameObject == GameObject || locked.Exists(l => l.Group.GameObject == canvas.GameObject)) continue;
            var existing = canvas.GetComponent<CanvasGroup>();
            var group = existing ?? canvas.GameObject.AddComponent<CanvasGroup>();
            locked.Add((group, group.Interactable, existing is null));
            group.Interactable = false;
        }
    }

    private void Unlock()
    {
        foreach (var (group, was, added) in locked)
        {
            if (!group.GameObject.IsAlive) continue;
            if (added) Engine.Destroy(group);
            else group.Interactable = was;
        }
        locked.Clear();
    }

    protected override void OnDestroy()
    {
        if (!done) Unlock();
        if (Engine.Ui.ModalBack == Dismiss) Engine.Ui.ModalBack = null;
    }
}

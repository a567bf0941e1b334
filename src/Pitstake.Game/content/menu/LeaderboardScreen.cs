using System.Globalization;
using Pitstake.Contracts;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;
using Pitstake.Services.Client.Games;

namespace Pitstake.Game.content.menu;

/// <summary>
/// The world leaderboard over the menu: the top rows as the server ranks them (rank, name, experience, the
/// online wins the server saw), a page of them at a time, and the player's own row under them. Close, Esc or
/// the pad's B goes back to the control that opened it.
/// </summary>
public sealed class LeaderboardScreen : Component, ILeaderboardScreen
{
    public const string loading = "Loading…";
    public const string noAnswer = "The leaderboard could not be reached. Try again later.";
    public const string notOnBoard = "You are not on the board yet.";

    public GameObject? screen;
    public Text? status;
    /// <summary>One page of rows; each row's four labels: rank, name, experience, online wins.</summary>
    public Text[][] rows = [];
    public Text? ownRow;
    public Text? pageText;
    public Button? closeButton;
    public GameObject[] underneath = [];

    private LeaderboardPage? page;
    private int pageIndex;
    private Selectable? opener;
    private int asked;

    public bool IsOpen => screen is { ActiveSelf: true };

    /// <summary>The rows the server sent last.</summary>
    public LeaderboardPage? Page => page;

    public int PageCount => page is null || rows.Length == 0 ? 1 : Math.Max(1, (page.Entries.Count + rows.Length - 1) / rows.Length);

    protected override void Awake()
    {
        screen?.SetActive(false);
        Engine.Services.Set<ILeaderboardScreen>(this);
    }

    protected override void OnDestroy()
    {
        if (GameObject.Engine is { } engine && engine.Services.Get<ILeaderboardScreen>() == this) engine.Services.Set<ILeaderboardScreen>(null);
    }

    public void Show(GamesService service, string boardId)
    {
        if (screen is null) return;
        var ui = Engine.Ui;
        if (!IsOpen) opener = ui.Focused;
        bool navigating = ui.FocusVisible;
        page = null;
        pageIndex = 0;
        Lock(true);
        screen.SetActive(true);
        if (navigating) ui.SetFocus(closeButton);
        SetText(status, loading);
        ShowRows();
        // A reply to an earlier opening is dropped: only the last one asked fills the screen.
        int ask = ++asked;
        service.LoadScores(boardId, reply =>
        {
            if (ask != asked || !IsOpen) return;
            if (!reply.Ok)
            {
                SetText(status, noAnswer);
                return;
            }
            page = reply.Value;
            SetText(status, page!.Players == 1 ? "1 player" : Decimal(page.Players) + " players");
            ShowRows();
        });
    }

    public void close()
    {
        if (!IsOpen) return;
        var ui = Engine.Ui;
        bool navigating = ui.FocusVisible;
        screen!.SetActive(false);
        Lock(false);
        asked++;
        if (navigating) ui.SetFocus(opener is { IsInteractable: true } o && o.GameObject.ActiveInHierarchy ? o : null);
        opener = null;
    }

    public void nextpage()
    {
        if (pageIndex + 1 < PageCount) pageIndex++;
        ShowRows();
    }

    public void prevpage()
    {
        if (pageIndex > 0) pageIndex--;
        ShowRows();
    }

    private void ShowRows()
    {
        var entries = page?.Entries ?? [];
        for (int i = 0; i < rows.Length; i++)
        {
            int at = pageIndex * rows.Length + i;
            var row = rows[i];
            bool shown = at < entries.Count;
            foreach (var cell in row) cell.GameObject.SetActive(shown);
            if (!shown) continue;
            var e = entries[at];
            row[0].Value = Decimal(e.Rank);
            row[1].Value = e.DisplayName;
            row[2].Value = e.Score.ToString(CultureInfo.InvariantCulture);
            row[3].Value = Decimal(e.OnlineWins);
        }
        SetText(pageText, page is null ? "" : $"{pageIndex + 1} / {PageCount}");
        SetText(ownRow, page is null ? ""
            : page.Me is { } me ? $"You: rank {Decimal(me.Rank)}   ·   {me.Score.ToString(CultureInfo.InvariantCulture)} experience   ·   {Decimal(me.OnlineWins)} online wins"
            : notOnBoard);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Lock(bool locked)
    {
        foreach (var panel in underneath)
        {
            var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
            group.Interactable = !locked;
        }
    }
}

using System.Globalization;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Services.Client.Games;

namespace Pitstake.Game.content.menu;

/// <summary>
/// The games service's sign-in question over the menu: sign in under a display name, or not now. It is asked
/// when the online screen opens, where the leaderboard is, so the garage is never in its way. The name
/// starts as a suggestion, so a pad player can sign in without typing; typed keys edit it (Backspace takes
/// the last character off). While it is up the panels underneath take neither the pointer nor the focus.
/// </summary>
public sealed class SignInDialog : Component, ISignInPrompt
{
    public const int maxNameLength = 20;
    public const string caret = "_";

    public GameObject? dialog;
    public Button? nameField;
    public Text? nameText;
    public Button? signInButton;
    /// <summary>The panels locked while the dialog is up.</summary>
    public GameObject[] underneath = [];

    /// <summary>The screen the question waits for.</summary>
    public GameObject? askOn;

    private Action<string?>? answer;
    private string name = "";

    public bool IsOpen => dialog is { ActiveSelf: true };

    /// <summary>A sign-in waits for the player's answer.</summary>
    public bool Waiting => answer is not null;

    /// <summary>The display name as it stands.</summary>
    public string DisplayName => name;

    protected override void Awake()
    {
        dialog?.SetActive(false);
        Engine.Services.Set<ISignInPrompt>(this);
    }

    protected override void OnDestroy()
    {
        if (GameObject.Engine is { } engine && engine.Services.Get<ISignInPrompt>() == this) engine.Services.Set<ISignInPrompt>(null);
    }

    public void Ask(Action<string?> answer)
    {
        if (dialog is null)
        {
            answer(null);
            return;
        }
        this.answer = answer;
        // Not the game's seeded numbers: a question the player may never see must not shift a race's draws.
        name = "Driver " + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        if (askOn is null || askOn.ActiveInHierarchy) Open();
    }

    /// <summary>Puts the waiting question up; the menu calls it as the online screen opens.</summary>
    public void Open()
    {
        if (dialog is null || answer is null || IsOpen) return;
        Lock(true);
        dialog.SetActive(true);
        // Typing goes to the name, and Space on the field presses nothing.
        Engine.Ui.SetFocus(nameField);
        ShowName();
    }

    public void signin()
    {
        string chosen = name.Trim();
        if (!IsOpen || chosen.Length == 0) return;
        Close(chosen);
    }

    public void notnow()
    {
        if (IsOpen) Close(null);
    }

    private void Close(string? chosen)
    {
        dialog!.SetActive(false);
        Lock(false);
        Engine.Ui.SetFocus(null);
        var reply = answer;
        answer = null;
        reply?.Invoke(chosen);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = Engine.Input;
        bool changed = false;
        foreach (char c in input.Backend.TypedText)
        {
            if (char.IsControl(c) || name.Length >= maxNameLength) continue;
            name += c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && name.Length > 0)
        {
            name = name[..^1];
            changed = true;
        }
        if (changed) ShowName();
        if (input.GetKeyDown(Key.Enter) && nameField is { IsFocused: true }) signin();
    }

    private void ShowName()
    {
        if (nameText is not null) nameText.Value = name + caret;
        if (signInButton is not null) signInButton.Interactable = name.Trim().Length > 0;
    }

    private void Lock(bool locked)
    {
        foreach (var panel in underneath)
        {
            var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
            group.Interactable = !locked;
        }
    }
}

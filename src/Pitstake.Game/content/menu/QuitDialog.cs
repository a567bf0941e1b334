using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// "Quit Pitstake?" over the garage, with Quit and Cancel. While it is up the garage's panels take neither
/// the pointer nor the focus, so the keys and the pad move between its two buttons only. Quitting goes
/// through the engine, so the host ends the run as it ends any run.
/// </summary>
public sealed class QuitDialog : Component
{
    /// <summary>The dimmed cover and its panel, shown while the question is asked.</summary>
    public GameObject? dialog;
    public Button? cancelButton;
    /// <summary>The panels locked while the dialog is up.</summary>
    public GameObject[] underneath = [];

    private Selectable? opener;

    public bool IsOpen => dialog is { ActiveSelf: true };

    protected override void Awake() => dialog?.SetActive(false);

    /// <summary>Asks. Opened from the keys or the pad, the focus goes to Cancel, so a stray press quits nothing.</summary>
    public void showquit() => Open(fromKeys: false);

    internal void Open(bool fromKeys)
    {
        if (dialog is null || IsOpen) return;
        var ui = Engine.Ui;
        bool navigating = fromKeys || ui.FocusVisible;
        opener = ui.Focused;
        Lock(true);
        dialog.SetActive(true);
        if (navigating) ui.SetFocus(cancelButton);
    }

    public void cancelquit()
    {
        if (!IsOpen) return;
        var ui = Engine.Ui;
        bool navigating = ui.FocusVisible;
        dialog!.SetActive(false);
        Lock(false);
        if (navigating) ui.SetFocus(opener is { IsInteractable: true } o && o.GameObject.ActiveInHierarchy ? o : null);
        opener = null;
    }

    public void confirmquit()
    {
        if (!IsOpen) return;
        // A frame later, so a save request raised in this frame (the last stroke of the paint) is written first.
        StartSequence(QuitNextFrame());
    }

    private IEnumerator<Wait> QuitNextFrame()
    {
        yield return Wait.NextFrame;
        Engine.RequestQuit();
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

using Pitstake.Game.profile;
using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.Storage;

namespace Pitstake.Game.content.menu;

/// <summary>
/// Tells the player, through the garage's notice, what the stores only tell the log: that a damaged
/// profile was kept aside and a fresh one started, that progress or settings cannot be saved, and that a
/// change just made was not saved. It follows the stores' state, so it needs no call from them.
/// In the garage a newer notice replaces the one on show; in a race the sliding notice takes the short
/// texts, and one that comes while another notice is under way waits for it rather than being lost.
/// </summary>
public sealed class SaveNotices : Component
{
    public FadingNotice? notice;
    public infotext? sliding;

    /// <summary>One or two short lines, for the race's small notice panel; the log and the garage give the full story.</summary>
    public bool brief;

    private string? waiting;

    private saveload? watched;
    private SaveProblem? profileProblem;
    private int profileUnsaved;
    private SaveProblem? prefsProblem;
    private int prefsUnsaved;

    protected override void LateUpdate()
    {
        if (notice is null && sliding is null) return;
        var store = saveload.instance;
        if (store is not null && store != watched)
        {
            // A store is new in each scene: what it found on opening is news.
            watched = store;
            profileProblem = null;
            profileUnsaved = store.Status.Unsaved;
            if (store.KeptAsidePath is { } kept) tell(brief ? KeptAsideBrief : KeptAside(kept));
        }
        if (store is not null)
        {
            var status = store.Status;
            if (status.Problem is { } problem && problem != profileProblem) tell(brief ? CannotSaveBrief(problem, "progress") : CannotSave(problem, "progress"));
            else if (status.Unsaved > profileUnsaved) tell(brief ? NotSavedBrief("progress") : NotSaved(status.Problem, "progress"));
            profileProblem = status.Problem;
            profileUnsaved = status.Unsaved;
        }
        var prefs = Engine.Prefs.Status;
        if (prefs.Problem is { } p && p != prefsProblem) tell(brief ? CannotSaveBrief(p, "settings") : CannotSave(p, "settings"));
        else if (prefs.Unsaved > prefsUnsaved) tell(brief ? NotSavedBrief("settings") : NotSaved(prefs.Problem, "settings"));
        prefsProblem = prefs.Problem;
        prefsUnsaved = prefs.Unsaved;

        if (waiting is not null && sliding is { IsShowing: false })
        {
            sliding.show(waiting);
            waiting = null;
        }
    }

    private void tell(string message)
    {
        notice?.show(message);
        // The latest news waits for the panel: the sliding notice itself drops what comes while it is busy.
        if (sliding is not null) waiting = message;
    }

    public const string KeptAsideBrief = "Your profile could not be read, so a new one was started.\nThe old file is kept beside it.";

    public static string CannotSaveBrief(SaveProblem problem, string what) => $"Your {what} cannot be saved:\n{Why(problem.Kind)}.";

    public static string NotSavedBrief(string what) => $"Not saved: your {what} did not reach the disk.";

    public static string KeptAside(string keptPath) =>
        $"Your profile could not be read, so a new one was started.\nThe old file is kept as {keptPath}";

    /// <summary>A problem that has just begun; <paramref name="what"/> is "progress" or "settings".</summary>
    public static string CannotSave(SaveProblem problem, string what) =>
        $"Your {what} cannot be saved: {Why(problem.Kind)}.\n{Where(problem)}";

    /// <summary>A change that did not reach the disk, so it must not look as if it had.</summary>
    public static string NotSaved(SaveProblem? problem, string what) => problem is null
        // The only refusal without a lasting problem: the stored file could be read at last and took over.
        ? $"Not saved. Your stored {what} could be read again and replace what was changed meanwhile."
        : "Not saved. " + CannotSave(problem, what);

    private static string Why(SaveProblemKind kind) => kind switch
    {
        SaveProblemKind.CannotRead => "the stored file cannot be read just now",
        SaveProblemKind.CannotKeepAside => "the stored file is damaged and could not be copied aside",
        _ => "the folder cannot be written (read-only or full)",
    };

    private static string Where(SaveProblem problem) => problem.Kind == SaveProblemKind.CannotWrite
        ? $"Changes last until you quit. File: {problem.FilePath}"
        : $"It is left untouched at {problem.FilePath}";
}

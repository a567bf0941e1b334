using Pitstake.Platform.Core;

namespace Pitstake.Game.content.ghost;

/// <summary>
/// One engine's hold on best runs beyond the data folder: the run a replay shows instead of the kept one,
/// and the run the last race scene showed, for a recording to carry.
/// </summary>
public sealed class GhostStore
{
    public static GhostStore Of(Engine engine)
    {
        var store = engine.Services.Get<GhostStore>();
        if (store is null) engine.Services.Set(store = new GhostStore());
        return store;
    }

    /// <summary>True when this run's races show <see cref="FixedRun"/> and keep nothing: a replay.</summary>
    public bool IsFixed { get; private set; }

    /// <summary>The ghost file's bytes a replay shows; null: no ghost.</summary>
    public byte[]? FixedRun { get; private set; }

    /// <summary>The ghost file's bytes the first race scene of this run showed; null when it showed none.</summary>
    public byte[]? Used { get; private set; }

    private bool noted;

    /// <summary>Notes what a race scene shows; only the first one counts, the race a recording starts with.</summary>
    internal void NoteUsed(byte[]? run)
    {
        if (noted) return;
        noted = true;
        Used = run;
    }

    /// <summary>Races of this run show this run (null: none) whatever the setting, and keep no new best.</summary>
    public void UseForThisRun(byte[]? run)
    {
        IsFixed = true;
        FixedRun = run;
    }
}

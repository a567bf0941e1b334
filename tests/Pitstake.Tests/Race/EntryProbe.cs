using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Race;

/// <summary>Notes, at each collider entering its trigger, what the finish line and the profile store hold.</summary>
internal sealed class EntryProbe : Component
{
    public sealed record Seen(string Tag, long Frame, bool Ended, int Points, int Exp, bool SaveRequested, bool Win, bool Lost);

    public List<Seen> Entries { get; } = new();

    protected internal override void OnTriggerEnter(Collider other)
    {
        var line = GetComponent<endpoint>()!;
        var store = saveload.instance;
        Entries.Add(new Seen(other.GameObject.Tag, Time.FrameCount, line.ended, store.dataform.points, store.dataform.exp, store.Save,
            line.winpanel!.ActiveSelf, line.lostpanel!.ActiveSelf));
    }
}

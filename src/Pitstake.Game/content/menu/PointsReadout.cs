using System.Globalization;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// Keeps a label on the profile's points whoever changed them: the garage refreshes its labels only after its
/// own actions, but the challenge fee, its give-back, a stake paid on joining a room and the fallback's stake
/// are taken by the lobby and the network manager. Written only when the number changes.
/// </summary>
public sealed class PointsReadout : Component
{
    public Text? label;

    private int? shown;

    protected override void LateUpdate()
    {
        if (label is null || saveload.instance is not { } store) return;
        int points = store.dataform.points;
        if (shown == points) return;
        shown = points;
        label.Value = points.ToString(CultureInfo.InvariantCulture);
    }
}

using Pitstake.Game.profile;
using Pitstake.Game.services;
using Pitstake.Platform.Core;

namespace Pitstake.Game.content.menu;

/// <summary>On the very first start (no profile on the disk yet), a notice tells the player where to begin.</summary>
public sealed class FirstStartHint : Component
{
    public infotext? notice;

    public const string Hint = "Welcome! Choose your car, then race it from the Race corner.\nF12 or the pad's Select saves a screenshot.";

    // In the first frame rather than at start: the notice records its resting place when it starts.
    protected override void Update()
    {
        Enabled = false;
        if (saveload.instance is { StartedFresh: true }) notice?.show(Hint);
    }
}

using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Desktop.App;

/// <summary>Sits on the finish line beside its <c>endpoint</c> and notes the physics step in which each car first crossed it.</summary>
public sealed class FinishWatch : Component
{
    /// <summary>The step the player's car crossed in; −1 while it has not.</summary>
    public long PlayerStep { get; private set; } = -1;

    /// <summary>The step the computer's car crossed in; −1 while it has not.</summary>
    public long OpponentStep { get; private set; } = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        long step = Engine.Time.FixedStepCount;
        var tag = other.GameObject.Tag;
        if (tag == objecttags.Player && PlayerStep < 0) PlayerStep = step;
        else if (tag == objecttags.AI && OpponentStep < 0) OpponentStep = step;
    }
}

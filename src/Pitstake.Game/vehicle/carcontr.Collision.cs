using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    /// <summary>
    /// A hit on anything tagged (another car, a barrier, a cone) sounds and throws sparks where it touched
    /// first; the road and the ground carry no tag and stay silent, however hard the car lands.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag == objecttags.Untagged) return;
        // A scene without its sound component (the sandbox, a test ground) still throws sparks.
        if (environmentsound.instance is { } sounds && sounds.GameObject.IsAlive)
            sounds.playsound("hit");
        if (hitspark is not null)
            Instantiate(hitspark, collision.Contacts[0].Point, Quaternion.Identity);
    }
}

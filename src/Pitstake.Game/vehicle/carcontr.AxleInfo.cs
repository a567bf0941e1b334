using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    /// <summary>One axle: its two wheels and whether they drive and steer.</summary>
    public sealed class AxleInfo
    {
        public Wheel? leftWheel;
        public Wheel? rightWheel;
        public bool motor;
        public bool steering;
    }
}

namespace Pitstake.Game.vehicle;

public sealed partial class carcontr
{
    /// <summary>Which wheels the brake acts on.</summary>
    public enum breakType
    {
        Front = 0,
        Back = 1,
        Full = 2,
    }
}

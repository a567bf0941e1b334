namespace Pitstake.Game.content.cars;

/// <summary>The material slots of every car body mesh, in order.</summary>
internal static class CarSlots
{
    public const int Paint = 0;
    public const int Glass = 1;
    public const int Trim = 2;
    public const int HeadLamp = 3;
    public const int TailLamp = 4;
    public const int Accent = 5;
    public const int Count = 6;

    // The wheel mesh.
    public const int Tyre = 0;
    public const int Rim = 1;
}

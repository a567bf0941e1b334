using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// What a car drives on: how well the tyres grip (tarmac 1) and how hard the ground holds a rolling
/// tyre back (tarmac 1). Off the tarmac a car both corners and accelerates worse, so leaving the road
/// costs time. Loose ground also ploughs (<see cref="Collider.Ploughing"/>): it holds a fast car back hard.
/// </summary>
public sealed record TrackSurface(string Name, float Grip, float RollingDrag, float Ploughing = 0f)
{
    public static readonly TrackSurface Tarmac = new("tarmac", 1f, 1f);
    public static readonly TrackSurface Kerb = new("kerb", 0.9f, 1.3f);
    public static readonly TrackSurface Gravel = new("gravel", 0.55f, 5f);
    public static readonly TrackSurface Grass = new("grass", 0.33f, 3.5f);
    public static readonly TrackSurface Sand = new("sand", 0.45f, 8f);
    /// <summary>
    /// The deep, loose gravel outside a tight corner: it ploughs against the tyres, about half a g at 200 km/h
    /// and a quarter at 100, and grips a little over half as well as tarmac, so running wide costs speed and
    /// time; at walking pace it holds back little more than gravel, so a car drives out.
    /// </summary>
    public static readonly TrackSurface GravelTrap = new("gravel trap", 0.75f, 5f, 0.009f);

    public static IReadOnlyList<TrackSurface> All { get; } = [Tarmac, Kerb, Gravel, Grass, Sand, GravelTrap];

    /// <summary>The surface of this name, or null: names are compared exactly, as written in track files.</summary>
    public static TrackSurface? Find(string name)
    {
        foreach (var s in All)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Gives a collider this surface, so the wheels that stand on it feel it.</summary>
    public void ApplyTo(Collider collider)
    {
        collider.Friction = Grip;
        collider.RollingDrag = RollingDrag;
        collider.Ploughing = Ploughing;
    }

    public static string Names => string.Join(", ", All.Select(s => s.Name));
}

using Pitstake.Contracts;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.tracks;
using Pitstake.Platform.Core;
using Pitstake.Services.Client.Ads;

namespace Pitstake.Game.services;

/// <summary>What the house adverts show of the game's own content: a car in its paint, a race track, a paint.</summary>
public sealed class HouseAdArt : IHouseAdArt
{
    /// <summary>The paints an advert may offer; an index past the end wraps round.</summary>
    public static readonly (string Name, Color Color)[] Paints =
    [
        ("Signal orange", new Color(0.98f, 0.45f, 0.08f)),
        ("Racing green", new Color(0.05f, 0.38f, 0.2f)),
        ("Harbour blue", new Color(0.12f, 0.33f, 0.72f)),
        ("Canyon red", new Color(0.72f, 0.14f, 0.1f)),
        ("Pearl white", new Color(0.93f, 0.93f, 0.9f)),
        ("Graphite", new Color(0.2f, 0.21f, 0.23f)),
    ];

    private static readonly Color[] trackColors =
    [
        new(0.16f, 0.4f, 0.55f),
        new(0.2f, 0.42f, 0.22f),
        new(0.62f, 0.3f, 0.16f),
    ];

    public HouseAdLook Describe(AdSubject subject)
    {
        int i = Math.Max(0, subject.Index);
        switch (subject.Kind)
        {
            case AdSubject.Car:
                var car = CarTemplates.Info[i % CarTemplates.Info.Count];
                return new HouseAdLook(car.DisplayName, car.Paint);
            case AdSubject.Track:
                // Tracks are numbered from 1, as the challenge and --race number them.
                int t = (Math.Max(1, subject.Index) - 1) % TrackCatalog.RaceTracks.Count;
                return new HouseAdLook(TrackCatalog.TitleOf(TrackCatalog.RaceTracks[t]), trackColors[t % trackColors.Length]);
            case AdSubject.Paint:
                var (name, color) = Paints[i % Paints.Length];
                return new HouseAdLook(name, color);
            default:
                return new HouseAdLook("Pitstake", new Color(0.98f, 0.45f, 0.08f));
        }
    }
}

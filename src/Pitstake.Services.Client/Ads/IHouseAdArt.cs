using Pitstake.Contracts;

namespace Pitstake.Services.Client.Ads;

/// <summary>The game's own content behind the house adverts: a car, a track or a paint by its index.</summary>
public interface IHouseAdArt
{
    HouseAdLook Describe(AdSubject subject);
}

using Pitstake.Platform.Core;

namespace Pitstake.Services.Client.Ads;

/// <summary>How the game draws an advert's subject: its name and its colour.</summary>
public readonly record struct HouseAdLook(string Name, Color Color);

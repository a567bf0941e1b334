using Pitstake.Contracts;

namespace Pitstake.Server.Services;

/// <summary>One advert of the house catalogue.</summary>
public sealed record HouseAdvert(AdSubject Subject, string Title, string Line);

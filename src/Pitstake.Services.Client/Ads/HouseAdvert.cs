using Pitstake.Contracts;

namespace Pitstake.Services.Client.Ads;

/// <summary>One advert as the server hands it out: how long it runs, when it may be closed, what it shows.</summary>
public sealed record HouseAdvert(
    string AdId,
    AdFormat Format,
    float DurationS,
    float CloseAfterS,
    AdSubject Subject,
    string Title,
    string Line);

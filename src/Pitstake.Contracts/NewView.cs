namespace Pitstake.Contracts;

/// <summary>POST /v1/ads/{unit}/views: the served advert a view starts for.</summary>
public sealed record NewView(string? AdId);

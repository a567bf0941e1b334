namespace Pitstake.Contracts;

/// <summary>201 to POST /v1/ads/{unit}/views: the view, whose clock the server now runs.</summary>
public sealed record ViewBegun(Guid ViewId);

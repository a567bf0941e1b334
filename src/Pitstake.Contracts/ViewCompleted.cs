namespace Pitstake.Contracts;

/// <summary>
/// POST /v1/ads/views/{view}/complete: the view that ran its full length, whether it pays (rewarded units only)
/// and how much, signed by the server.
/// </summary>
public sealed record ViewCompleted(Guid ViewId, bool Rewarded, int Amount, string Signature);

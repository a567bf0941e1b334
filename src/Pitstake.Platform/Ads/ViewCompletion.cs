namespace Pitstake.Platform.Ads;

/// <summary>The server's answer to a finished rewarded view: paid, or refused with its reason.</summary>
public sealed record ViewCompletion(bool Rewarded, double Amount, string Refusal);

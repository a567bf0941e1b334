namespace Pitstake.Services.Client.Ads;

/// <summary>What a load asks for. The house adverts take no options; the type keeps the loads' shape.</summary>
public sealed class AdRequest
{
}

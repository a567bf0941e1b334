namespace Pitstake.Services.Client.Ads;

/// <summary>What a rewarded view earned, as the server confirmed it.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

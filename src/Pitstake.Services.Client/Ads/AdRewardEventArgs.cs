namespace Pitstake.Services.Client.Ads;

/// <summary>What a rewarded view earned, as the server confirmed it.</summary>
public sealed class AdRewardEventArgs : EventArgs
{
    public AdRewardEventArgs(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

namespace Pitstake.Services.Client.Ads;

/// <summary>The ad server could not be reached or answered something other than the API's answers.</summary>
public sealed class AdServerException(string message, Exception? inner = null) : Exception(message, inner);

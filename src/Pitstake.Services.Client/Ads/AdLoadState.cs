namespace Pitstake.Services.Client.Ads;

/// <summary>Where one advert stands: requested once, shown at most once.</summary>
public enum AdLoadState { NotRequested, Loading, Loaded, Failed, Showing, Spent }

namespace Pitstake.Platform.Net;

/// <summary>How a view's observed stream travels: not at all, reliably, unreliably each time, or unreliably when it changed.</summary>
public enum ViewSynchronization { Off, Reliable, Unreliable, UnreliableOnChange }

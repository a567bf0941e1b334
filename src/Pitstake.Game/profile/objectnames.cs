namespace Pitstake.Game.profile;

/// <summary>Object names that are looked up or created by name.</summary>
public static class objectnames
{
    /// <summary>An active child of each car template; the garage switches it off on the showroom car.</summary>
    public const string BurnoutSmoke = "BurnoutSmoke 1";

    /// <summary>The child of each car template that carries its collider; the computer driver tags it "AI".</summary>
    public const string collider = "collider";

    /// <summary>Created at run time to hold skid trails that no longer follow a wheel.</summary>
    public const string SkidTrails = "Skid Trails - Detached";

    /// <summary>The user interface's root object, hidden for screenshots.</summary>
    public const string Canvas = "Canvas";

    /// <summary>The finish-line template, created by name over the relay service.</summary>
    public const string endpoint = "endpoint";
}

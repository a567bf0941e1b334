using Pitstake.Platform.Core;

namespace Pitstake.Game.profile;

/// <summary>Object tags by which components recognise each other, compared as exact text.</summary>
public static class objecttags
{
    /// <summary>The colliders of every car template, so also the other player's car on this client.</summary>
    public const string Player = "Player";

    /// <summary>The opponent car's collider object, tagged when its computer driver starts.</summary>
    public const string AI = "AI";

    /// <summary>Track obstacles, barriers and scenery: tagged so that the car's collision reaction answers hitting them.</summary>
    public const string Obstacle = "Obstacle";

    /// <summary>Every object that carries no tag; the car's collision reaction ignores such contacts.</summary>
    public const string Untagged = Tags.Untagged;
}

using System.Globalization;

namespace Pitstake.Game.profile;

/// <summary>
/// The scenes the game loads, in scene-list order: the menu at position 0, track N at position N
/// (also reachable by the name "testnet" followed by N), then the training levels.
/// </summary>
public static class scenenames
{
    /// <summary>The menu scene: garage, lobby, profile store and the long-lived services.</summary>
    public const string netmain = "netmain";

    /// <summary>Prefix of a track's race scene; the track number follows in decimal with nothing between.</summary>
    public const string testnet = "testnet";

    public const string testnet1 = "testnet1";
    public const string testnet2 = "testnet2";
    public const string testnet3 = "testnet3";

    /// <summary>The training levels, named by the garage controls that start them.</summary>
    public const string training1 = "training1";
    public const string training2 = "training2";

    public const int trackCount = 3;

    /// <summary>The race scene of track <paramref name="number"/> (1 to <see cref="trackCount"/>): also its scene-list position.</summary>
    public static string track(int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, trackCount);
        return testnet + number.ToString(CultureInfo.InvariantCulture);
    }

    public static IReadOnlyList<string> tracks { get; } = [testnet1, testnet2, testnet3];

    public static IReadOnlyList<string> trainings { get; } = [training1, training2];

    /// <summary>The game's scene list, in order: menu, tracks 1 to 3, training levels.</summary>
    public static IReadOnlyList<string> list { get; } = [netmain, testnet1, testnet2, testnet3, training1, training2];
}

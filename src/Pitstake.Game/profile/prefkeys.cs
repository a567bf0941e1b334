namespace Pitstake.Game.profile;

/// <summary>
/// The preference keys that carry state from one scene to the next and across runs, each with the
/// default that every reader of it gives when the key was never stored. A first run therefore reads
/// "online" 0, "train" 1, "playerid" 0 and "controls" 2.
/// </summary>
public static class prefkeys
{
    /// <summary>Integer. 1: the race scene runs an online race; 0: it does not.</summary>
    public const string online = "online";
    public const int onlineDefault = 0;

    /// <summary>Integer. 0: a race against the computer's car with the countdown; anything else: a training drive.</summary>
    public const string train = "train";
    public const int trainDefault = 1;

    /// <summary>Integer. Car index of the computer-driven opponent (offline races only).</summary>
    public const string otherid = "otherid";
    public const int otheridDefault = 1;

    /// <summary>Integer. Car index the player races with; the garage opens on it.</summary>
    public const string playerid = "playerid";
    public const int playeridDefault = 0;

    /// <summary>Integer. Control scheme: 0 buttons only, 1 throttle buttons and joystick steering, 2 (and any other) joystick only.</summary>
    public const string controls = "controls";
    public const int controlsDefault = 2;

    /// <summary>Float. Master volume, 0 silent to 1 full.</summary>
    public const string volume = "volume";
    public const float volumeDefault = 1f;

    /// <summary>Float. Graphics quality level, used rounded down.</summary>
    public const string quality = "quality";
    public const float qualityDefault = 4f;

    /// <summary>Float. Post-processing setting, only shown again on its slider.</summary>
    public const string postpros = "postpros";
    public const float postprosDefault = 0f;

    /// <summary>The integer keys, in table order.</summary>
    public static IReadOnlyList<string> intKeys { get; } = [online, train, otherid, playerid, controls];

    /// <summary>The float keys, in table order.</summary>
    public static IReadOnlyList<string> floatKeys { get; } = [volume, quality, postpros];
}

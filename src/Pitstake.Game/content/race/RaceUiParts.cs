using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.race;

/// <summary>What <see cref="RaceUi.Build"/> made, for the race set-up to hand to the components that need it.</summary>
public sealed class RaceUiParts
{
    public required GameObject CountdownPanel { get; init; }
    /// <summary>The countdown label; it starts empty and opaque, so "Steady" comes at the first step.</summary>
    public required Text CountdownLabel { get; init; }
    /// <summary>The on-screen controls, hidden during the countdown and after the result.</summary>
    public required GameObject Controls { get; init; }
    /// <summary>The throttle buttons' panel, <see cref="netmwnu.forwback"/>.</summary>
    public required GameObject ThrottleButtons { get; init; }
    /// <summary>The steering buttons' panel, <see cref="netmwnu.rightleft"/>.</summary>
    public required GameObject SteeringButtons { get; init; }
    public required Button BrakeButton { get; init; }
    /// <summary>The on-screen stick; the player's car must be handed the same one.</summary>
    public required Joystick Joystick { get; init; }
    public required Button PauseButton { get; init; }
    public required GameObject PauseOffline { get; init; }
    public required GameObject PauseOnline { get; init; }
    public required GameObject WinPanel { get; init; }
    public required GameObject LosePanel { get; init; }
    /// <summary>The scene's in-race menu; its <see cref="netmwnu.player"/> is the set-up's to fill in.</summary>
    public required netmwnu Menu { get; init; }
}

namespace Pitstake.Platform.Input;

/// <summary>
/// Stands between the devices and whoever reads the driving axes and the brake: a replay feeds recorded
/// steps, an autopilot its own steering, a recorder notes what passes through.
/// </summary>
public interface IDrivingInputSource
{
    /// <summary>The driving input to use now, given what the devices report this frame.</summary>
    DrivingInput Read(in DrivingInput devices);
}

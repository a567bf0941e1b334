using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.Tools.Replay;

/// <summary>
/// Feeds a recording's driving input back by physics step index; the devices are ignored. Between steps
/// (frame updates) it gives the last step's input, as the devices would have held it.
/// </summary>
public sealed class ReplayInputSource(Time time, RaceRecording recording) : IDrivingInputSource
{
    public DrivingInput Read(in DrivingInput devices)
    {
        long step = time.InFixedStep ? time.FixedStepCount : time.FixedStepCount - 1;
        var steps = recording.Steps;
        return step >= 0 && step < steps.Count ? steps[(int)step] : default;
    }
}

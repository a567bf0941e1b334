using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Game.Tools.Replay;

/// <summary>Passes the driving input through (from the devices, or from the source it wraps) and notes it for every physics step.</summary>
public sealed class RecordingInputSource(Time time, RaceRecording recording, IDrivingInputSource? inner = null) : IDrivingInputSource
{
    public DrivingInput Read(in DrivingInput devices)
    {
        var input = inner is null ? devices : inner.Read(devices);
        if (time.InFixedStep) recording.NoteStep(time.FixedStepCount, input);
        return input;
    }
}

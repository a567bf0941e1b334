using Pitstake.Platform.Audio;
using Raylib_cs;

namespace Pitstake.Desktop.Audio;

/// <summary>Opens the sound device, or falls back to silence when there is none: a missing device is no reason to crash.</summary>
internal static class AudioBackendFactory
{
    public const string NoDevice = "No sound device: the game runs silent.";

    public static IAudioBackend Create(bool wantSound, Action<string> warn)
    {
        if (!wantSound) return new NullAudioBackend();
        Raylib.SetAudioStreamBufferSizeDefault(RaylibAudioBackend.StreamFrames);
        // Without a device, the back ends tried on the way write some thirty lines of their failures, and
        // raylib a warning of its own; the one line below says all of it. With a device, whatever they
        // wrote is passed on.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        string noise;
        using (var capture = StandardErrorCapture.Start())
        {
            Raylib.InitAudioDevice();
            noise = capture.Stop();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            warn(NoDevice);
            return new NullAudioBackend();
        }
        if (noise.Length > 0) Console.Error.Write(noise);
        return new RaylibAudioBackend();
    }
}

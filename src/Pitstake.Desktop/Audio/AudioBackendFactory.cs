using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Raylib_cs;

namespace Pitstake.Desktop.Audio;

/// <summary>Opens the sound device, or falls back to silence when there is none: a missing device is no reason to crash.</summary>
internal static class AudioBackendFactory
{
    public static IAudioBackend Create(bool wantSound, Action<string> warn)
    {
        if (!wantSound) return new NullAudioBackend();
        Raylib.SetAudioStreamBufferSizeDefault(RaylibAudioBackend.StreamFrames);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            warn("No sound device: the game runs silent.");
            return new NullAudioBackend();
        }
        return new RaylibAudioBackend();
    }
}

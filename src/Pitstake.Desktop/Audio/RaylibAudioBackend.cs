using Pitstake.Platform.Audio;
using Raylib_cs;

namespace Pitstake.Desktop.Audio;

/// <summary>
/// Sound through raylib. A source's main clip plays through its own stream, which this backend keeps
/// fed from the clip (wrapping round for a loop, so a loop has no gap); one-shots play as sound aliases
/// of the clip, several at once. Nothing is allocated per frame once a source and its clips have played.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per half of a stream's double buffer: about 46 ms at 44.1 kHz, well over a frame.</summary>
    public const int StreamFrames = 2048;

    /// <summary>At most this many copies of one clip sound together; a further one-shot cuts the oldest.</summary>
    private const int MaxVoicesPerClip = 8;

    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<Voice> voiceList = new();
    private readonly List<Shot> shots = new(32);
    private readonly List<ClipSounds> clips = new();
    private bool disposed;

    public bool IsAvailable => true;

    /// <summary>Stream halves filled since start: grows only while the device is taking sound.</summary>
    public long StreamBuffersFed { get; private set; }

    /// <summary>One-shots started since start.</summary>
    public long OneShotsPlayed { get; private set; }

    public float MasterVolume { set => Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0) return;
        var voice = VoiceOf(source);
        if (!voice.HasStream || voice.SampleRate != clip.SampleRate)
        {
            if (voice.HasStream) Raylib.UnloadAudioStream(voice.Stream);
            voice.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            voice.SampleRate = clip.SampleRate;
            voice.HasStream = true;
            voice.Volume = voice.Pitch = float.NaN;
        }
        Raylib.StopAudioStream(voice.Stream);
        voice.Clip = clip;
        voice.Position = 0;
        voice.SilentBuffers = 0;
        voice.Playing = true;
        // Both halves of the double buffer are free after a stop: fill them before the device starts.
        Feed(voice);
        Follow(voice, source);
        Raylib.PlayAudioStream(voice.Stream);
    }

    public void StopSource(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice) || !voice.HasStream) return;
        Raylib.StopAudioStream(voice.Stream);
        voice.Playing = false;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (clip.Samples.Length == 0) return;
        var sounds = SoundsOf(clip);
        var sound = sounds.FreeVoice();
        float v = Math.Clamp(source.AudibleVolume * volume, 0f, 1f);
        Raylib.SetSoundVolume(sound, v);
        Raylib.SetSoundPitch(sound, PitchOf(source));
        Raylib.PlaySound(sound);
        OneShotsPlayed++;
        for (int i = shots.Count - 1; i >= 0; i--)
            if (shots[i].Sound.Stream.Buffer == sound.Stream.Buffer) shots.RemoveAt(i);
        shots.Add(new Shot(sound, source, volume, v));
    }

    public void Update(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice) && voice.Playing) Follow(voice, source);
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            if (shot.Owner != source) continue;
            float v = Math.Clamp(source.AudibleVolume * shot.Scale, 0f, 1f);
            if (v != shot.AppliedVolume)
            {
                Raylib.SetSoundVolume(shot.Sound, v);
                shots[i] = shot with { AppliedVolume = v };
            }
            Raylib.SetSoundPitch(shot.Sound, PitchOf(source));
        }
    }

    public void Release(AudioSource source)
    {
        if (voices.Remove(source, out var voice))
        {
            voiceList.Remove(voice);
            if (voice.HasStream)
            {
                Raylib.StopAudioStream(voice.Stream);
                Raylib.UnloadAudioStream(voice.Stream);
            }
        }
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            if (shots[i].Owner != source) continue;
            Raylib.StopSound(shots[i].Sound);
            shots.RemoveAt(i);
        }
    }

    public void EndFrame()
    {
        for (int i = 0; i < voiceList.Count; i++)
        {
            var voice = voiceList[i];
            if (voice.Playing) Feed(voice);
        }
        for (int i = shots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(shots[i].Sound)) shots.RemoveAt(i);
    }

    private void Feed(Voice voice)
    {
        var clip = voice.Clip;
        if (clip is null) return;
        // Two halves at most: more would mean the device is not consuming, and we would spin.
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(voice.Stream); n++)
        {
            int fromClip = ClipReader.Fill(voice.Buffer, clip.Samples, ref voice.Position, voice.Owner.Loop);
            fixed (float* data = voice.Buffer) Raylib.UpdateAudioStream(voice.Stream, data, StreamFrames);
            StreamBuffersFed++;
            if (fromClip > 0) continue;
            // A clip played once has ended when both halves hold only silence.
            if (++voice.SilentBuffers >= 2)
            {
                Raylib.StopAudioStream(voice.Stream);
                voice.Playing = false;
                return;
            }
        }
    }

    private static void Follow(Voice voice, AudioSource source)
    {
        float volume = MathF.Abs(source.Pitch) < 0.01f ? 0f : source.AudibleVolume;
        float pitch = PitchOf(source);
        if (volume != voice.Volume)
        {
            Raylib.SetAudioStreamVolume(voice.Stream, volume);
            voice.Volume = volume;
        }
        if (pitch != voice.Pitch)
        {
            Raylib.SetAudioStreamPitch(voice.Stream, pitch);
            voice.Pitch = pitch;
        }
    }

    /// <summary>raylib plays forward only, and a pitch of 0 would stall the resampler; a reversed pitch plays forward.</summary>
    private static float PitchOf(AudioSource source) => Math.Clamp(MathF.Abs(source.Pitch), 0.05f, 8f);

    private Voice VoiceOf(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice(source);
            voices[source] = voice;
            voiceList.Add(voice);
        }
        return voice;
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (clip.BackendData is ClipSounds known && !known.Unloaded) return known;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        var sounds = new ClipSounds(sound);
        clip.BackendData = sounds;
        clips.Add(sounds);
        return sounds;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var voice in voiceList)
            if (voice.HasStream) Raylib.UnloadAudioStream(voice.Stream);
        voiceList.Clear();
        voices.Clear();
        shots.Clear();
        foreach (var c in clips) c.Unload();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(AudioSource owner)
    {
        public AudioSource Owner { get; } = owner;
        public AudioStream Stream;
        public bool HasStream;
        public int SampleRate;
        public AudioClip? Clip;
        public int Position;
        public int SilentBuffers;
        public bool Playing;
        public float Volume = float.NaN, Pitch = float.NaN;
        public readonly float[] Buffer = new float[StreamFrames];
    }

    private readonly record struct Shot(Sound Sound, AudioSource Owner, float Scale, float AppliedVolume);

    /// <summary>A clip loaded as a sound, and the aliases that let copies of it overlap.</summary>
    private sealed class ClipSounds(Sound sound)
    {
        private readonly List<Sound> aliases = new();
        private int next;

        public bool Unloaded { get; private set; }

        public Sound FreeVoice()
        {
            if (!Raylib.IsSoundPlaying(sound)) return sound;
            foreach (var a in aliases)
                if (!Raylib.IsSoundPlaying(a)) return a;
            if (aliases.Count < MaxVoicesPerClip - 1)
            {
                var alias = Raylib.LoadSoundAlias(sound);
                aliases.Add(alias);
                return alias;
            }
            // All copies busy: cut the one whose turn it is.
            next = (next + 1) % (aliases.Count + 1);
            var victim = next == 0 ? sound : aliases[next - 1];
            Raylib.StopSound(victim);
            return victim;
        }

        public void Unload()
        {
            foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
            aliases.Clear();
            Raylib.UnloadSound(sound);
            Unloaded = true;
        }
    }
}

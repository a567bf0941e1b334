namespace Pitstake.Platform.Audio;

/// <summary>A mono sound held as samples in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Lets a backend keep its own copy of the clip (a device buffer) beside it.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}

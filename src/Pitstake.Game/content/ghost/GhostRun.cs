using System.Numerics;

namespace Pitstake.Game.content.ghost;

/// <summary>
/// One run of the player's car on a track: its pose every few physics steps from "Go" to the finish line,
/// the car it was driven in and its time. Poses between samples are interpolated, so the copy that drives it
/// again moves smoothly at any frame rate.
/// </summary>
public sealed class GhostRun
{
    public GhostRun(string track, string car, float stepSeconds, int sampleSteps)
    {
        Track = track;
        Car = car;
        StepSeconds = stepSeconds;
        SampleSteps = sampleSteps;
    }

    /// <summary>Physics steps between two samples: 4 steps of 0.02 s keep 12.5 poses a second.</summary>
    public const int DefaultSampleSteps = 4;

    public string Track { get; }

    /// <summary>The name of the car template the run was driven in.</summary>
    public string Car { get; }

    /// <summary>The physics step the run was driven at, seconds.</summary>
    public float StepSeconds { get; }

    public int SampleSteps { get; }

    /// <summary>Seconds between two samples.</summary>
    public double SampleSeconds => StepSeconds * (double)SampleSteps;

    /// <summary>Seconds from "Go" to the finish line; 0 while the run is being recorded.</summary>
    public float FinishSeconds { get; set; }

    /// <summary>Sample i is the car's pose <see cref="SampleSeconds"/> × i after "Go".</summary>
    public List<(Vector3 Position, Quaternion Rotation)> Poses { get; } = new();

    /// <summary>Seconds after "Go" of the last pose: the run is over after it.</summary>
    public double EndSeconds => Poses.Count == 0 ? 0.0 : (Poses.Count - 1) * SampleSeconds;

    /// <summary>
    /// The pose <paramref name="seconds"/> after "Go": a smooth curve through the sampled positions (Catmull-Rom),
    /// the rotation turned evenly between the two samples around it; held at the first and the last pose
    /// outside the run.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(double seconds)
    {
        if (Poses.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        double u = seconds / SampleSeconds;
        if (!(u > 0.0)) return Poses[0];
        if (u >= Poses.Count - 1) return Poses[^1];
        int i = (int)u;
        float t = (float)(u - i);
        var p1 = Poses[i].Position;
        var p2 = Poses[i + 1].Position;
        var p0 = i > 0 ? Poses[i - 1].Position : p1 - (p2 - p1);
        var p3 = i + 2 < Poses.Count ? Poses[i + 2].Position : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        var position = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        var rotation = Quaternion.Normalize(Quaternion.Slerp(Poses[i].Rotation, Poses[i + 1].Rotation, t));
        return (position, rotation);
    }
}

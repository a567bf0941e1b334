using System.Runtime.CompilerServices;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.Cameras;

/// <summary>The enabled virtual cameras of one engine, in the order they were switched on.</summary>
internal sealed class CameraRegistry
{
    private static readonly ConditionalWeakTable<Engine, CameraRegistry> Registries = new();

    private readonly List<VirtualCamera> cameras = new();
    private long sequence;

    public static CameraRegistry Of(Engine engine) => Registries.GetValue(engine, static _ => new CameraRegistry());

    public IReadOnlyList<VirtualCamera> Cameras => cameras;

    public void Enabled(VirtualCamera camera)
    {
        camera.EnableSequence = ++sequence;
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    public void Disabled(VirtualCamera camera) => cameras.Remove(camera);

    /// <summary>The camera that should be live: highest priority, and of equals the one switched on last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableSequence > best.EnableSequence))
                best = c;
        }
        return best;
    }
}

namespace Pitstake.Platform.Cameras;

/// <summary>The enabled virtual cameras of one engine, in the order they were switched on.</summary>
public sealed class CameraRegistry
{
    private readonly List<VirtualCamera> cameras = new();
    private long sequence;

    internal CameraRegistry() { }

    public IReadOnlyList<VirtualCamera> Cameras => cameras;

    internal void Enabled(VirtualCamera camera)
    {
        camera.EnableSequence = ++sequence;
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void Disabled(VirtualCamera camera) => cameras.Remove(camera);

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

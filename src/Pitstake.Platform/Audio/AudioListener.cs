using Pitstake.Platform.Core;

namespace Pitstake.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: sounds in the world are heard fainter the farther they
/// are from it. Of several, the one enabled last listens.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? System => GameObject?.Engine?.Audio;

    protected internal override void OnEnable() => System?.SetListener(this);

    protected internal override void OnDisable() => System?.ClearListener(this);
}

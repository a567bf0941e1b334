using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Platform.Cameras;

/// <summary>
/// Drives the real camera on its object from the virtual cameras: after every frame's updates it makes the
/// enabled virtual camera of highest priority live (of equals, the one switched on last), blends to it from
/// the view before over <see cref="BlendTime"/>, and moves its own transform and field of view there.
/// </summary>
public sealed class CameraBrain : Component
{
    private Camera? camera;
    private VirtualCamera? live;
    private VirtualCamera? blendFrom;
    private CameraState blendFromState;
    private float blendElapsed;
    private bool hasOutput;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float BlendTime { get; set; } = 1f;

    public CameraBlendCurve Blend { get; set; } = CameraBlendCurve.EaseInOut;

    /// <summary>The virtual camera being shown (or blended to).</summary>
    public VirtualCamera? ActiveCamera => live;

    public bool IsBlending { get; private set; }

    /// <summary>0 at the start of a blend, 1 at its end, after the curve.</summary>
    public float BlendWeight { get; private set; } = 1f;

    /// <summary>What the camera shows this frame.</summary>
    public CameraState Output { get; private set; }

    /// <summary>Raised when a new virtual camera goes live: the one before (or null), then the new one.</summary>
    public event Action<VirtualCamera?, VirtualCamera>? CameraActivated;

    protected internal override void Awake() => camera = GameObject.GetComponent<Camera>();

    protected internal override void LateUpdate() => ManualUpdate(Time.FrameDeltaTime);

    /// <summary>One step of the brain, for hosts that drive it themselves.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var registry = Engine.Cameras;
        var cameras = registry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) cameras[i].UpdateState(deltaTime);

        var best = registry.Best();
        if (best != live && best is not null) Activate(best);
        if (live is null) return;

        var target = live.Shot;
        if (IsBlending)
        {
            blendElapsed += deltaTime;
            float t = BlendTime > 0f ? Math.Clamp(blendElapsed / BlendTime, 0f, 1f) : 1f;
            BlendWeight = Blend == CameraBlendCurve.EaseInOut ? t * t * (3f - 2f * t) : t;
            // The camera left behind keeps moving while it is still switched on; a blend cut short starts from the view as it was.
            var from = blendFrom is { IsActiveAndEnabled: true } ? blendFrom.Shot : blendFromState;
            Output = CameraState.Lerp(from, target, BlendWeight);
            if (t >= 1f) IsBlending = false;
        }
        else
        {
            Output = target;
        }
        hasOutput = true;
        Apply();
    }

    private void Activate(VirtualCamera next)
    {
        var previous = live;
        bool cut = !hasOutput || BlendTime <= 0f || Blend == CameraBlendCurve.Cut;
        if (!cut)
        {
            blendFrom = IsBlending ? null : previous;
            blendFromState = Output;
            blendElapsed = 0f;
            BlendWeight = 0f;
            IsBlending = true;
        }
        else
        {
            IsBlending = false;
            BlendWeight = 1f;
        }
        live = next;
        var handler = CameraActivated;
        handler?.Invoke(previous, next);
    }

    private void Apply()
    {
        Transform.SetPositionAndRotation(Output.Position, Output.Rotation);
        if (camera is not null) camera.FieldOfView = Output.FieldOfView;
    }
}

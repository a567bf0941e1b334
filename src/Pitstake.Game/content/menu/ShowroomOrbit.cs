using System.Numerics;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// Walks the showroom camera slowly round the car on the stand, and lets the player turn it by dragging
/// anywhere the menu has no control. The garage aims the camera at each car it shows; this only moves
/// where the camera stands around it.
/// </summary>
public sealed class ShowroomOrbit : Component
{
    public VirtualCamera? cam;
    /// <summary>Degrees round the car, 0 straight in front; positive swings to the car's right.</summary>
    public float angle = -35f;
    public float degreesPerSecond = 6f;
    public float distance = 8.2f;
    public float height = 1.9f;
    /// <summary>Height above the car's origin that the camera aims at.</summary>
    public float aimHeight = 0.5f;
    /// <summary>Degrees per pixel of a drag.</summary>
    public float dragDegreesPerPixel = 0.3f;
    /// <summary>After a drag the turning waits this long before it resumes.</summary>
    public float restSeconds = 3f;

    private bool dragging;
    private float lastX;
    private float resumeAt;

    protected override void Start() => Apply();

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.PointerPressedThisFrame && Engine.Ui.HitTest(input.PointerPosition) is null)
        {
            dragging = true;
            lastX = input.PointerPosition.X;
        }
        if (dragging)
        {
            if (!input.IsPointerDown) dragging = false;
            float x = input.PointerPosition.X;
            angle += (x - lastX) * dragDegreesPerPixel;
            lastX = x;
            resumeAt = Time.Now + restSeconds;
        }
        else if (Time.Now >= resumeAt)
        {
            angle += degreesPerSecond * Time.FrameDeltaTime;
        }
        angle = MathUtil.Wrap360(angle);
        Apply();
    }

    private void Apply()
    {
        if (cam is null) return;
        float a = angle * MathUtil.Deg2Rad;
        cam.FollowFrame = FollowFrame.World;
        cam.FollowOffset = new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
        cam.LookAtOffset = new Vector3(0f, aimHeight, 0f);
    }
}

/*
 * Looks up two text objects and a car by name once in Start, then formats the car's speed and the
 * running time into them each frame, skipping whatever was not found.
 */
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>Rewrites the busy scene's texts every frame, as a race HUD does.</summary>
public sealed class LoadSceneHud : Component
{
    private Text? speed, clock;
    private RingDriver? car;

    protected override void Start()
    {
        speed = Engine.Find("Speed")?.GetComponent<Text>();
        clock = Engine.Find("Clock")?.GetComponent<Text>();
        car = Engine.Find("Car A")?.GetComponent<RingDriver>();
    }

    protected override void Update()
    {
        if (speed is not null && car is not null) speed.Value = $"{car.Speed * 3.6f:0} km/h";
        if (clock is not null)
        {
            var t = TimeSpan.FromSeconds(Time.Now);
            // Integer division keeps whole hundredths: 83.456 s reads 01:23.45. Minutes leaves out
            // whole hours, so the display wraps hourly.
            clock.Value = $"{t.Minutes:00}:{t.Seconds:00}.{t.Milliseconds / 10:00}";
        }
    }
}

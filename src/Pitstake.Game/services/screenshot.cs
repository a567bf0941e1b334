using System.Globalization;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Game.services;

/// <summary>
/// Saves pictures of the screen as PNG files in the data folder's <c>screenshots</c>: one per press of
/// <see cref="keycode"/> (or of the player's <see cref="binding"/>), or, in <see cref="continious"/> mode,
/// <see cref="picBerSecond"/> a second on the physics clock; with <see cref="clearcanvas"/> the scene's
/// interface (the canvas of the object named "Canvas") is hidden for the picture.
/// </summary>
public sealed class screenshot : Component
{
    /// <summary>Fresh numbers drawn for a name already used before counting on from the last one.</summary>
    public const int redraws = 8;

    public bool active;
    public int picBerSecond = 1;
    public bool continious;
    public bool clearcanvas;
    public string screenShotName = "Screen";
    public Key keycode = Key.None;

    /// <summary>The player's action that also takes one: its keys and pad buttons, rebound in the controls screen.</summary>
    public InputAction? binding;

    private float count;
    private Canvas? canvas;
    private ScreenCaptures captures = null!;
    private Random names = null!;

    /// <summary>The number in a file name, between 0.0001 and 1; drawn from this component's own generator, not the game's.</summary>
    internal Func<float> draw = null!;

    protected override void Awake()
    {
        captures = ScreenCaptures.Of(Engine);
        // Its own generator, so taking a picture never changes the game's random numbers (a replay stays the same).
        names = new Random(Engine.Options.Seed);
        draw ??= DrawNumber;
    }

    protected override void Update()
    {
        if (!active || continious || !KeyWentDown()) return;
        if (clearcanvas)
        {
            SetCanvas(false);
            capture();
            Invoke(nameof(screenshotswitch), 0.5f);
            Invoke(nameof(enablecanvas), 0.6f);
        }
        else
        {
            capture();
        }
    }

    protected override void FixedUpdate()
    {
        if (!active || !continious)
        {
            SetCanvas(true);
            return;
        }
        if (clearcanvas) SetCanvas(false);
        count += Time.FixedDeltaTime;
        // A float division: a rate of 0 gives infinity, which the count never reaches.
        if (count >= 1f / picBerSecond)
        {
            count = 0f;
            capture();
        }
    }

    private void screenshotswitch() => active = true;

    private void enablecanvas() => SetCanvas(true);

    private bool KeyWentDown() =>
        (keycode != Key.None && Engine.Input.GetKeyDown(keycode)) || (binding is { } b && Engine.Input.GetActionDown(b));

    private void capture() => captures.Capture(NewFileName());

    /// <summary>
    /// The prefix and a random number. Two pictures can draw the same number, and the later would then
    /// replace the earlier, so a name already on the disk or asked for this run is drawn again, and after
    /// <see cref="redraws"/> tries counted on ("-2", "-3", ...).
    /// </summary>
    internal string NewFileName()
    {
        string name = "";
        for (int i = 0; i < redraws; i++)
        {
            name = screenShotName + draw().ToString(CultureInfo.InvariantCulture) + ".png";
            if (!captures.IsTaken(name)) return name;
        }
        string stem = name[..^".png".Length];
        for (int n = 2; ; n++)
        {
            string counted = $"{stem}-{n}.png";
            if (!captures.IsTaken(counted)) return counted;
        }
    }

    private float DrawNumber()
    {
        // Both ends included: 2^24 + 1 evenly spaced steps, each exact in a float.
        const int steps = 1 << 24;
        float u = names.Next(0, steps + 1) / (float)steps;
        return Math.Min(1f, 0.0001f + u * (1f - 0.0001f));
    }

    private void SetCanvas(bool on)
    {
        if (canvas is null || !canvas.GameObject.IsAlive)
            canvas = Engine.Find(objectnames.Canvas)?.GetComponent<Canvas>();
        if (canvas is not null) canvas.Enabled = on;
    }
}

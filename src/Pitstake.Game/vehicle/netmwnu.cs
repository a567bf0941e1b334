using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.vehicle;

/// <summary>
/// The race scene's menu: picks the on-screen control scheme from the stored preference, turns the touch
/// buttons into the player's car overrides (steering ramped in small steps), and carries the pause panels.
/// </summary>
public sealed partial class netmwnu : Component
{
    public const float steerStep = 0.05f;
    public const float steerWaitSeconds = 0.01f;

    /// <summary>The local player's car; set by the race set-up right after it creates the car.</summary>
    public carcontr? player;
    /// <summary>The throttle buttons' panel.</summary>
    public GameObject? forwback;
    /// <summary>The steering buttons' panel.</summary>
    public GameObject? rightleft;
    public Joystick? variableJoystick;
    public GameObject? pauseOffline;
    public GameObject? pauseOnline;

    protected override void Start()
    {
        int scheme = Engine.Prefs.GetInt(prefkeys.controls, prefkeys.controlsDefault);
        if (scheme == 1)
        {
            Required(forwback, nameof(forwback)).SetActive(true);
            Required(variableJoystick, nameof(variableJoystick)).HorizontalOnly = true;
        }
        else if (scheme == 0)
        {
            Required(forwback, nameof(forwback)).SetActive(true);
            Required(rightleft, nameof(rightleft)).SetActive(true);
            Required(variableJoystick, nameof(variableJoystick)).GameObject.SetActive(false);
        }
        choosepause();
    }

    /// <summary>The brake button: true while held.</summary>
    public void breakin(bool what) => Player.breaks = what;

    /// <summary>The throttle buttons: 1 or −1 while held, 0 on release.</summary>
    public void forward(float what) => Player.gasInputoverride = what;

    /// <summary>
    /// The steering buttons: any value but 0 ramps the override toward full lock on its side; 0 snaps it
    /// back and stops every sequence of this menu, the return to the menu included.
    /// </summary>
    public void right(float what)
    {
        if (what != 0f)
        {
            StartSequence(steering(what));
            return;
        }
        Player.steerInputoverride = 0f;
        StopAllSequences();
    }

    private IEnumerator<Wait> steering(float what)
    {
        var car = Player;
        car.steerInputoverride = 0f;
        if (what > 0f)
        {
            while (car.steerInputoverride < 1f)
            {
                car.steerInputoverride += steerStep;
                yield return Wait.Seconds(steerWaitSeconds);
            }
        }
        if (what < 0f)
        {
            while (car.steerInputoverride > -1f)
            {
                car.steerInputoverride -= steerStep;
                yield return Wait.Seconds(steerWaitSeconds);
            }
        }
    }

    private carcontr Player => Required(player, nameof(player));

    private static T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"netmwnu: {field} is not set.");
}

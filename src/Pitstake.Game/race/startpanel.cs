using Pitstake.Game.profile;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;

namespace Pitstake.Game.race;

/// <summary>
/// The start of a race, against the computer or online: the start camera glides back along its dolly while
/// "Steady", "Ready" and "Go" fade in on the countdown label; when the camera reaches the start of its track
/// the driving camera takes over, the controls appear and the cars are let go. A training drive skips all of it.
/// </summary>
/// <remarks>
/// Hiding the on-screen controls keeps a touch player from starting early, but the keys and the pad drive the
/// player's car without them; so the car handed over with <see cref="holdplayer"/> is frozen at the line
/// like the opponent, and let go in the same step.
/// </remarks>
public sealed class startpanel : Component
{
    public const int startedPriority = 8;
    public const float dollyStep = 0.07f;
    public const float fadeStep = 0.07f;
    public const float stepSeconds = 0.05f;
    public const float hideAfterSeconds = 0.1f;

    public const string steady = "Steady";
    public const string ready = "Ready";
    public const string go = "Go";

    public VirtualCamera? startcam;
    public GameObject? mypanel;
    public GameObject? controlepanel;
    public Text? info;
    /// <summary>The opponent, frozen since its creation; set by the race set-up.</summary>
    public GameObject? AICar;
    public AudioSource? audio;
    /// <summary>0: the tick of each new word; 1: played each time "Go" has faded in fully.</summary>
    public AudioClip[] sounds = [];

    private enum Phase { waiting, skipped, counting, started }

    private Phase phase;
    private GameObject? playerCar;

    /// <summary>The race has begun, or there is no countdown to wait for.</summary>
    public bool racebegun => phase is Phase.started or Phase.skipped;

    /// <summary>
    /// Hands the player's car over, to be held at the line until the race begins. Any time is right: before the
    /// countdown the car is frozen when it starts, during it at once; once the race is under way, or in a
    /// training drive, the car is left alone.
    /// </summary>
    public void holdplayer(GameObject car)
    {
        playerCar = car;
        if (phase == Phase.counting) freeze(car, true);
    }

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        // "train" is left as the last drive from the garage stored it; an online race always counts down, as
        // the other player's game does, since both cars are held until "Go".
        bool online = prefs.GetInt(prefkeys.online, prefkeys.onlineDefault) == 1;
        if (!online && prefs.GetInt(prefkeys.train, prefkeys.trainDefault) != 0)
        {
            phase = Phase.skipped;
            Camera.Priority = startedPriority;
            Panel.SetActive(false);
            return;
        }
        StartSequence(racestartroutine());
    }

    private IEnumerator<Wait> racestartroutine()
    {
        var label = info ?? throw Missing(nameof(info));
        var colour = label.Color;
        Controls.SetActive(false);
        var dolly = Camera.Dolly ?? throw Missing($"{nameof(startcam)}'s dolly track stage");
        phase = Phase.counting;
        if (playerCar is not null) freeze(playerCar, true);

        while (dolly.PathPosition > 0f)
        {
            dolly.PathPosition -= dollyStep;
            // Each word waits until the last one has faded in fully; at most one change per step.
            if (colour.A >= 1f)
            {
                switch (label.Value)
                {
                    case "":
                        colour = colour with { A = 0f };
                        label.Value = steady;
                        Play(0);
                        break;
                    case steady:
                        colour = colour with { A = 0f };
                        label.Value = ready;
                        Play(0);
                        break;
                    case ready:
                        colour = colour with { A = 0f };
                        label.Value = go;
                        Play(0);
                        break;
                    case go:
                        colour = colour with { A = 0f };
                        Play(1);
                        break;
                }
            }
            colour = colour with { A = colour.A + fadeStep };
            label.Color = colour;
            yield return Wait.Seconds(stepSeconds);
        }

        Camera.Priority = startedPriority;
        Controls.SetActive(true);
        phase = Phase.started;
        if (AICar is not null) freeze(AICar, false);
        if (playerCar is not null) freeze(playerCar, false);
        yield return Wait.Seconds(hideAfterSeconds);
        Panel.SetActive(false);
    }

    private void Play(int sound)
    {
        var source = audio ?? throw Missing(nameof(audio));
        if (sound >= sounds.Length) throw Missing($"{nameof(sounds)}[{sound}]");
        source.PlayOneShot(sounds[sound]);
    }

    private static void freeze(GameObject car, bool frozen)
    {
        var body = car.GetComponent<Body>() ?? throw new InvalidOperationException($"startpanel: '{car.Name}' has no car body.");
        body.IsKinematic = frozen;
    }

    private VirtualCamera Camera => startcam ?? throw Missing(nameof(startcam));
    private GameObject Panel => mypanel ?? throw Missing(nameof(mypanel));
    private GameObject Controls => controlepanel ?? throw Missing(nameof(controlepanel));

    private static InvalidOperationException Missing(string what) => new($"startpanel: the scene left {what} unset.");
}

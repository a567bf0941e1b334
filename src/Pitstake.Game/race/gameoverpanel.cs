using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.race;

/// <summary>A result panel: when first shown it takes the driving controls away for good and fades its image in.</summary>
public sealed class gameoverpanel : Component
{
    public const float fadeStep = 0.005f;
    public const float fadeWaitSeconds = 0.01f;

    /// <summary>Marks the win panel; nothing reads it.</summary>
    public bool winning;
    public GameObject? controlepanel;
    public Image? myimage;

    protected override void Start()
    {
        (controlepanel ?? throw Missing(nameof(controlepanel))).SetActive(false);
        StartSequence(racestartroutine());
    }

    private IEnumerator<Wait> racestartroutine()
    {
        var image = myimage ?? throw Missing(nameof(myimage));
        var colour = image.Color;
        // Single precision on purpose: from 0 the sum stays just below 1 after 200 steps, so the fade takes 201.
        while (colour.A < 1f)
        {
            colour = colour with { A = colour.A + fadeStep };
            image.Color = colour;
            yield return Wait.Seconds(fadeWaitSeconds);
        }
    }

    private static InvalidOperationException Missing(string field) => new($"gameoverpanel: the scene left {field} unset.");
}

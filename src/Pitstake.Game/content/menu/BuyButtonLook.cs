using System.Globalization;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// Dresses the buy button for what the player can pay: in the accent colour when the points suffice,
/// grey with the price in a warning colour and the shortfall above it when they do not. The button still
/// takes the press (and the garage still refuses it without a word), so the keys and pad can reach it.
/// Follows the car on the stand and the points by itself; looks are written only when they change.
/// </summary>
public sealed class BuyButtonLook : Component
{
    public menuspawner? spawner;
    public Image? face;
    public Text? label;
    public Text? price;
    public Text? unit;
    /// <summary>"Need N more points", shown only while the car is out of reach.</summary>
    public Text? shortfall;

    public static readonly Color Warning = new(1f, 0.45f, 0.38f);

    /// <summary>The plain button face, but opaque: the "Ready to race." note lies under the button.</summary>
    public static readonly Color OutOfReach = MenuStyle.ButtonFace with { A = 1f };

    private int shownShort = -1;

    protected override void LateUpdate()
    {
        if (spawner is null || saveload.instance is null) return;
        var form = saveload.instance.dataform;
        int index = spawner.curcarIndex;
        if (index < 0 || index >= form.carsPrice.Count || index >= form.ownershipStatus.Count) return;
        bool forSale = form.ownershipStatus[index] == 0;
        int missing = forSale ? Math.Max(0, form.carsPrice[index] - form.points) : 0;
        if (missing == shownShort) return;
        shownShort = missing;

        bool affordable = missing == 0;
        if (face is not null) face.Color = affordable ? MenuStyle.Accent : OutOfReach;
        if (label is not null) label.Color = affordable ? MenuStyle.AccentDark : MenuStyle.Muted;
        if (price is not null) price.Color = affordable ? MenuStyle.AccentDark : Warning;
        if (unit is not null) unit.Color = affordable ? MenuStyle.AccentDark : MenuStyle.Muted;
        if (shortfall is null) return;
        shortfall.GameObject.SetActive(!affordable);
        if (!affordable) shortfall.Value = ShortfallText(missing);
    }

    public static string ShortfallText(int missing) =>
        $"Need {missing.ToString(CultureInfo.InvariantCulture)} more {(missing == 1 ? "point" : "points")}";
}

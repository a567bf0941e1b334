using System.Globalization;
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content.menu;

/// <summary>
/// The garage's words about the car on the stand: its name, drive and weight, its figures as bars, where it
/// stands in the list, and whether the player owns it or races it. It follows the showroom's index, so it
/// needs no call from the garage's handlers. Texts are written only when they change.
/// </summary>
public sealed class CarInfoPanel : Component
{
    public menuspawner? spawner;
    public IReadOnlyList<CarInfo> cars = [];
    public Text? nameText;
    public Text? detailText;
    public Text? counterText;
    public Text? statusText;
    public Text? speedText;
    public Text? powerText;
    public Text? gripText;
    public RectTransform? speedBar;
    public RectTransform? powerBar;
    public RectTransform? gripBar;
    /// <summary>Says why the paint panel is empty while the picker is hidden.</summary>
    public GameObject? paintLocked;
    public GameObject? picker;

    /// <summary>Full width of a bar's fill, in reference pixels.</summary>
    public float barWidth = 130f;

    public const string ActiveStatus = "YOUR RACE CAR";
    public const string OwnedStatus = "IN YOUR GARAGE";
    public const string ForSaleStatus = "FOR SALE";

    private int shownIndex = -1;
    private int maxSpeed = 1, maxPower = 1;
    private float maxGrip = 1f;

    protected override void Start()
    {
        foreach (var c in cars)
        {
            maxSpeed = Math.Max(maxSpeed, c.TopSpeed);
            maxPower = Math.Max(maxPower, c.Power);
            maxGrip = MathF.Max(maxGrip, c.Grip);
        }
    }

    protected override void LateUpdate()
    {
        if (spawner is null || saveload.instance is null) return;
        int index = spawner.curcarIndex;
        if (index != shownIndex && index >= 0 && index < cars.Count)
        {
            shownIndex = index;
            ShowFigures(cars[index], index);
        }
        var form = saveload.instance.dataform;
        if (index >= 0 && index < form.ownershipStatus.Count)
        {
            bool owned = form.ownershipStatus[index] != 0;
            Set(statusText, owned ? (form.activeCar == index ? ActiveStatus : OwnedStatus) : ForSaleStatus);
        }
        if (paintLocked is not null && picker is not null && paintLocked.ActiveSelf == picker.ActiveSelf)
            paintLocked.SetActive(!picker.ActiveSelf);
    }

    private void ShowFigures(CarInfo car, int index)
    {
        Set(nameText, car.DisplayName);
        Set(detailText, $"{DriveName(car.Drive)}  •  {car.Mass.ToString(CultureInfo.InvariantCulture)} kg");
        Set(counterText, $"{index + 1} / {cars.Count}");
        Set(speedText, $"{car.TopSpeed.ToString(CultureInfo.InvariantCulture)} km/h");
        Set(powerText, $"{car.Power.ToString(CultureInfo.InvariantCulture)} hp");
        Set(gripText, car.Grip.ToString("0.00", CultureInfo.InvariantCulture));
        Fill(speedBar, car.TopSpeed / (float)maxSpeed);
        Fill(powerBar, car.Power / (float)maxPower);
        Fill(gripBar, car.Grip / maxGrip);
    }

    public static string DriveName(Drivetrain drive) => drive switch
    {
        Drivetrain.Front => "Front-wheel drive",
        Drivetrain.Rear => "Rear-wheel drive",
        _ => "All-wheel drive",
    };

    private void Fill(RectTransform? bar, float fraction)
    {
        if (bar is null) return;
        bar.SizeDelta = new Vector2(barWidth * Math.Clamp(fraction, 0.04f, 1f), bar.SizeDelta.Y);
    }

    private static void Set(Text? label, string value)
    {
        if (label is not null && label.Value != value) label.Value = value;
    }
}

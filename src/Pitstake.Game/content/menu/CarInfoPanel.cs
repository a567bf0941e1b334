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
/// <remarks>
/// The figures (top speed, 0 to 100 km/h, grip) are measured by driving each car (<see cref="CarFigures"/>),
/// once per build of the game, when the garage first shows: they say what the car does, not what it was meant to.
/// </remarks>
public sealed class CarInfoPanel : Component
{
    public menuspawner? spawner;
    public IReadOnlyList<CarInfo> cars = [];
    public Text? nameText;
    public Text? detailText;
    public Text? counterText;
    public Text? statusText;
    public Text? speedText;
    public Text? accelText;
    public Text? gripText;
    public RectTransform? speedBar;
    public RectTransform? accelBar;
    public RectTransform? gripBar;
    /// <summary>Each car's measured figures, in list order; measured when the panel starts if none are given.</summary>
    public IReadOnlyList<CarFigures>? figures;
    /// <summary>The showroom's Ready label, seen only on the car the player races with.</summary>
    public GameObject? readyText;
    /// <summary>Says why the paint panel is empty while the picker is hidden.</summary>
    public GameObject? paintLocked;
    public GameObject? picker;

    /// <summary>Full width of a bar's fill, in reference pixels.</summary>
    public float barWidth = 130f;

    public const string ActiveStatus = "YOUR RACE CAR";
    public const string OwnedStatus = "IN YOUR GARAGE";
    public const string ForSaleStatus = "FOR SALE";

    private int shownIndex = -1;
    private float maxSpeed = 1f, quickest = float.PositiveInfinity, maxGrip = 0.01f;

    protected override void Start()
    {
        figures ??= spawner is { allCars.Length: > 0 } s ? CarFiguresCache.For(Engine, s.allCars) : [];
        foreach (var f in figures)
        {
            maxSpeed = MathF.Max(maxSpeed, f.TopSpeedKmh);
            quickest = MathF.Min(quickest, f.ZeroTo100Seconds);
            maxGrip = MathF.Max(maxGrip, f.GripG);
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
            bool racing = owned && form.activeCar == index;
            Set(statusText, owned ? (racing ? ActiveStatus : OwnedStatus) : ForSaleStatus);
            // Only where neither the buy nor the activate button stands: never seen through either.
            if (readyText is not null && readyText.ActiveSelf != racing) readyText.SetActive(racing);
        }
        if (paintLocked is not null && picker is not null && paintLocked.ActiveSelf == picker.ActiveSelf)
            paintLocked.SetActive(!picker.ActiveSelf);
    }

    private void ShowFigures(CarInfo car, int index)
    {
        Set(nameText, car.DisplayName);
        Set(detailText, $"{DriveName(car.Drive)}  •  {car.Mass.ToString(CultureInfo.InvariantCulture)} kg");
        Set(counterText, $"{index + 1} / {cars.Count}");
        if (figures is null || index >= figures.Count) return;
        var f = figures[index];
        Set(speedText, FormatSpeed(f));
        Set(accelText, FormatAccel(f));
        Set(gripText, FormatGrip(f));
        Fill(speedBar, f.TopSpeedKmh / maxSpeed);
        // The quickest car has the full bar; one that takes twice as long, half of it.
        Fill(accelBar, float.IsFinite(f.ZeroTo100Seconds) ? quickest / f.ZeroTo100Seconds : 0f);
        Fill(gripBar, f.GripG / maxGrip);
    }

    public static string FormatSpeed(CarFigures f) => $"{MathF.Round(f.TopSpeedKmh).ToString(CultureInfo.InvariantCulture)} km/h";

    public static string FormatAccel(CarFigures f) =>
        float.IsFinite(f.ZeroTo100Seconds) ? $"{f.ZeroTo100Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s" : "—";

    public static string FormatGrip(CarFigures f) => $"{f.GripG.ToString("0.00", CultureInfo.InvariantCulture)} g";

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

using System.Globalization;
using System.Numerics;
using Pitstake.Game.online;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.profile;

/// <summary>
/// The showroom of the menu scene: one car of the car list on the stand at a time, which the player steps
/// through, buys, paints and makes the raced car; and the handlers of the settings controls and of the
/// training-level buttons. Every public operation but the engine's moments is bound to a control.
/// </summary>
public sealed class menuspawner : Component
{
    /// <summary>The car list, in the order of the profile's per-car lists and of the race set-ups.</summary>
    public ObjectTemplate[] allCars = [];
    public Vector3 playerStartPos;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 playerStartRot;
    public VirtualCamera? mancam;
    public int curcarIndex;
    public GameObject? curCar;
    public GameObject? activateButton;
    public GameObject? buyButton;
    public Text? priceText;
    public Text? pointsText;
    public ColorPicker? picker;
    /// <summary>Image i stands for control scheme i.</summary>
    public Image[] controlessettings = [];
    public Color activecontrole;

    protected override void Start()
    {
        curcarIndex = Engine.Prefs.GetInt(prefkeys.playerid, prefkeys.playeridDefault);
        // A car index kept by a build with a longer car list, or by a damaged file, would leave the stand empty.
        if (curcarIndex < 0 || curcarIndex >= allCars.Length)
        {
            Engine.Log.Warning($"Garage: \"{prefkeys.playerid}\" {curcarIndex} is not in the car list of {allCars.Length} cars; car 0 is shown.");
            curcarIndex = 0;
        }
        Engine.Log.Info($"Garage: opens on car {curcarIndex}.");
        spawn();
        check();
    }

    private playerdataform Profile => saveload.For(this).dataform;

    /// <summary>The record the controls were last set from.</summary>
    private playerdataform? shownForm;

    protected override void LateUpdate()
    {
        // A load replaces the record (a stored profile that could be read only late takes over from the
        // one played on): the stand and the controls follow, so nothing shows as owned that is not.
        if (shownForm is not null && saveload.instance is { } store && !ReferenceEquals(store.dataform, shownForm)) showanother();
    }

    private void spawn()
    {
        var rotation = MathUtil.Euler(playerStartRot.X, playerStartRot.Y, playerStartRot.Z);
        var car = Instantiate(allCars[curcarIndex], playerStartPos, rotation);
        curCar = car;

        var sound = car.GetComponent<AudioSource>() ?? throw Missing("an AudioSource on the car's root");
        sound.Mute = true;

        Engine.Find(objectnames.BurnoutSmoke)?.SetActive(false);

        var controller = car.GetComponent<carcontr>() ?? throw Missing("a carcontr");
        controller.Enabled = false;
        foreach (var c in car.Components)
            // What the car carries for online play must send nothing from the stand.
            if (c is ICarStateSync) c.Enabled = false;

        var cam = mancam ?? throw Missing("mancam, the showroom camera");
        cam.Follow = car.Transform;
        cam.LookAt = car.Transform;

        var paint = car.GetComponent<carcolor>() ?? throw Missing("a carcolor");
        var stored = Profile.carsColor[curcarIndex];
        var shownPicker = picker ?? throw Missing("picker, the colour picker");
        if (stored != Vector3.Zero)
        {
            var color = ColorHsv.HsvToRgb(stored.X, stored.Y, stored.Z);
            paint.changecolor(color);
            shownPicker.CurrentColor = color;
        }
        else
        {
            shownPicker.CurrentColor = paint.getcolor();
        }
    }

    private void check()
    {
        var form = Profile;
        shownForm = form;
        var buy = buyButton ?? throw Missing("buyButton");
        var activate = activateButton ?? throw Missing("activateButton");
        var shownPicker = picker ?? throw Missing("picker, the colour picker");
        if (form.ownershipStatus[curcarIndex] != 0)
        {
            buy.SetActive(false);
            shownPicker.GameObject.SetActive(true);
            activate.SetActive(curcarIndex != form.activeCar);
        }
        else
        {
            buy.SetActive(true);
            (priceText ?? throw Missing("priceText")).Value = Number(form.carsPrice[curcarIndex]);
            activate.SetActive(false);
            shownPicker.GameObject.SetActive(false);
        }

        int scheme = Engine.Prefs.GetInt(prefkeys.controls, prefkeys.controlsDefault);
        tintschemes(scheme);
        (pointsText ?? throw Missing("pointsText")).Value = Number(form.points);
    }

    public void nextcar()
    {
        curcarIndex = curcarIndex + 1 < allCars.Length ? curcarIndex + 1 : 0;
        showanother();
    }

    public void prevcar()
    {
        curcarIndex = curcarIndex > 0 ? curcarIndex - 1 : allCars.Length - 1;
        showanother();
    }

    private void showanother()
    {
        if (curCar is not null) Destroy(curCar);
        spawn();
        check();
    }

    /// <summary>The colour picker's change event: paints the car shown and keeps the paint in the profile.</summary>
    public void changecolor(Color color)
    {
        var car = curCar ?? throw Missing("curCar, the showroom car");
        (car.GetComponent<carcolor>() ?? throw Missing("a carcolor")).changecolor(color);
        Profile.carsColor[curcarIndex] = ColorHsv.RgbToHsv(color);
        saveload.For(this).Save = true;
    }

    /// <summary>Too few points: nothing happens, and nothing is said.</summary>
    public void buycar()
    {
        var form = Profile;
        int price = form.carsPrice[curcarIndex];
        if (form.points < price) return;
        form.points -= price;
        form.ownershipStatus[curcarIndex] = 1;
        saveload.For(this).Save = true;
        check();
    }

    public void activatecar()
    {
        Profile.activeCar = curcarIndex;
        // The race set-ups create the car stored here, and the garage opens on it.
        Engine.Prefs.SetInt(prefkeys.playerid, curcarIndex);
        saveload.For(this).Save = true;
        check();
    }

    public void loadtraining(string lvlname)
    {
        Engine.Prefs.SetInt(prefkeys.online, 0);
        Engine.Prefs.SetInt(prefkeys.train, 1);
        Engine.Scenes.LoadScene(lvlname);
    }

    public void setaudiovolume(float v)
    {
        Engine.Prefs.SetFloat(prefkeys.volume, v);
        Engine.Audio.MasterVolume = v;
    }

    public void setquality(float v)
    {
        Engine.Prefs.SetFloat(prefkeys.quality, v);
        Engine.Graphics.SetQualityLevel((int)MathF.Floor(v), applyExpensiveChanges: true);
    }

    /// <summary>Only kept: the screen effect reads it back from the store.</summary>
    public void setpostpros(float v) => Engine.Prefs.SetFloat(prefkeys.postpros, v);

    public void setcontrolers(int what)
    {
        tintschemes(what);
        Engine.Prefs.SetInt(prefkeys.controls, what);
    }

    private void tintschemes(int chosen)
    {
        for (int i = 0; i < controlessettings.Length; i++)
            controlessettings[i].Color = i == chosen ? activecontrole : Color.Black;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static InvalidOperationException Missing(string what) => new($"menuspawner: the scene left {what} unset.");
}

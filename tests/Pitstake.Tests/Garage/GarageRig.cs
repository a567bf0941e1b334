/*
 * Runs the garage component in a real engine with scripted input and temporary data and config
 * folders. The constructor prepares the profile and preferences, registers the scenes, loads the
 * garage, which goes through Build, and steps one frame. Build creates the objects and stores them
 * in the properties that tests read. After that, tests act through InFrame, or through Input and
 * Engine directly, and look at the live profile or its file.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Storage;

namespace Pitstake.Tests.Garage;

/// <summary>
/// A menu-like scene around the garage alone, wired as a scene would be: a profile store, the showroom
/// camera, the controls and labels, the picker's change event bound to the garage, and the first
/// <c>cars</c> car templates. The profile and the preferences can be set up before the scene starts.
/// </summary>
internal sealed class GarageRig : IDisposable
{
    /// <summary>
    /// Both labels start with this text, so a test can tell whether the garage has written to them.
    /// </summary>
    public const string Unwritten = "unwritten";
    public static readonly Color Chosen = new(1f, 0.5f, 0.1f);
    /// <summary>
    /// Registered as a scene holding one bare object, so that a load of this name has something to
    /// open.
    /// </summary>
    public const string Training = "training2";

    private readonly TempFolder folder = new();

    public GarageRig(int cars = 7, Action<playerdataform>? profile = null, Action<Platform.Storage.PreferenceStore>? prefs = null,
        ObjectTemplate[]? templates = null)
    {
        // Given templates win over the cars count; Take gives fewer when the list is shorter than
        // asked.
        Templates = templates ?? CarTemplates.All.Take(cars).ToArray();
        Initial = playerdataform.Initial(Templates.Length);
        // Must come before the scene loads, because Build hands the saveload component a copy of
        // Initial.
        profile?.Invoke(Initial);
        Input = new ScriptedInput { IsGamepadAvailable = false };
        Engine = new Engine(new EngineOptions { DataDir = folder.DataDir, ConfigDir = folder.ConfigDir, InputBackend = Input, LogToConsole = false });
        // Set before the load, so components that read preferences as the scene starts find these
        // values.
        prefs?.Invoke(Engine.Prefs);
        Engine.Scenes.Register("garage", Build);
        Engine.Scenes.Register(Training, s => s.Create("level"));
        Engine.Scenes.LoadNow("garage");
        Engine.Step();
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public ObjectTemplate[] Templates { get; }
    public playerdataform Initial { get; }
    public menuspawner Spawner { get; private set; } = null!;
    public VirtualCamera Camera { get; private set; } = null!;
    public GameObject BuyButton { get; private set; } = null!;
    public GameObject ActivateButton { get; private set; } = null!;
    public Text PriceText { get; private set; } = null!;
    public Text PointsText { get; private set; } = null!;
    public ColorPicker Picker { get; private set; } = null!;
    public Image[] Schemes { get; private set; } = [];

    /// <summary>
    /// Looked up in the engine on each read, so it shows the profile as the game now holds it,
    /// while Initial is the one the scene was given.
    /// </summary>
    public playerdataform Profile => saveload.In(Engine)!.dataform;
    public string ProfileFile => Path.Combine(folder.DataDir, "profile.json");
    public GameObject Car => Spawner.curCar!;

    /// <summary>The showroom cars alive in the scene.</summary>
    public List<GameObject> CarsInScene() =>
        Engine.ActiveScene.Roots.Where(r => r.IsAlive && Templates.Any(t => t.Name == r.Name)).ToList();

    private FrameHook hook = null!;

    /// <summary>Runs <paramref name="action"/> in the next frame's update, where the controls call the garage, and finishes that frame.</summary>
    public void InFrame(Action action)
    {
        // The step runs the hook's Update, which takes the action, so its effects are there when
        // this method returns.
        hook.Pending = action;
        Engine.Step();
    }

    private void Build(Scene scene)
    {
        var ground = scene.Create("ground");
        // One metre thick and centred at -0.5, the box has its top at y = 0 and reaches 20 m each
        // way; cars start 0.3 above it.
        ground.AddComponent<Platform.Physics.BoxCollider>(c =>
        {
            c.Size = new Vector3(40f, 1f, 40f);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });
        hook = scene.Create("hook").AddComponent<FrameHook>();
        scene.Create("saveload").AddComponent<saveload>(s =>
        {
            // Has to agree with the profile.json that ProfileFile points to.
            s.filename = "profile";
            s.dataform = Initial.Copy();
        });
        Camera = scene.Create("mancam").AddComponent<VirtualCamera>();
        var canvas = UiFactory.CreateCanvas(scene);
        var t = canvas.Transform;
        BuyButton = UiFactory.CreateButton(t, "buy", "Buy").GameObject;
        ActivateButton = UiFactory.CreateButton(t, "activate", "Activate").GameObject;
        PriceText = UiFactory.CreateText(t, "price", Unwritten);
        PointsText = UiFactory.CreateText(t, "points", Unwritten);
        Picker = UiFactory.CreateColorPicker(t, "picker");
        Schemes = Enumerable.Range(0, 3).Select(i => UiFactory.CreateImage(t, $"scheme {i}", Color.White)).ToArray();
        // Created after the camera, buttons, labels and picker, since the setup below copies those
        // references into the component's fields.
        Spawner = scene.Create("garage").AddComponent<menuspawner>(m =>
        {
            m.allCars = Templates;
            m.playerStartPos = new Vector3(0f, 0.3f, 0f);
            m.playerStartRot = new Vector3(0f, 150f, 0f);
            m.mancam = Camera;
            m.activateButton = ActivateButton;
            m.buyButton = BuyButton;
            m.priceText = PriceText;
            m.pointsText = PointsText;
            m.picker = Picker;
            m.controlessettings = Schemes;
            m.activecontrole = Chosen;
        });
        Picker.ColorChanged += Spawner.changecolor;
    }

    private sealed class FrameHook : Component
    {
        public Action? Pending;

        protected internal override void Update()
        {
            // Cleared before the call, so an action runs once, even if it throws.
            var action = Pending;
            Pending = null;
            action?.Invoke();
        }
    }

    public byte[] FileBytes() => File.ReadAllBytes(ProfileFile);

    public void Dispose()
    {
        // The engine goes first, while the folders it was given still exist.
        Engine.Dispose();
        folder.Dispose();
    }
}

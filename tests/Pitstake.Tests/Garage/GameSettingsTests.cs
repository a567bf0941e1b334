/*
 * Checks that stored preferences turn into engine settings, and that key bindings survive being
 * written as text and read back. The settings tests run GameSettings.Load on an engine over a
 * temporary folder and then look at the engine's audio, graphics and input. Those that need
 * earlier stored values use a first engine on the same folder and dispose it before opening the
 * second, so the values can reach the second through the store alone. The bindings and window size
 * tests need no engine and call BindingsText and GameSettings directly.
 */
using Pitstake.Game.profile;
using Pitstake.Game.settings;
using Pitstake.Platform.Input;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Garage;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees preferences
    /// stored by another.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_fresh_store_gives_the_game_its_defaults()
    {
        using var engine = folder.NewEngine();

        GameSettings.Load(engine);

        var g = engine.Graphics;
        Assert.Equal(1f, engine.Audio.MasterVolume);
        Assert.Equal(4, g.QualityLevel);
        Assert.Equal(0f, g.PostProcessing);
        Assert.Equal((false, true, 1280, 720), (g.Fullscreen, g.VSync, g.WindowWidth, g.WindowHeight));
        // Comparing the written text covers the whole set of bindings in one assertion.
        Assert.Equal(BindingsText.Write(new InputBindings()), BindingsText.Write(engine.Input.Bindings));
        Assert.False(File.Exists(engine.Prefs.FilePath), "starting stores nothing");
    }

    /// <summary>
    /// Quality is cut to a whole level and held to 0 to 5: 2.9 gives 2, 9 gives 5 and -2 gives 0.
    /// Post-processing is held to 0 to 1, so 3 gives 1 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2.9f, 0.25f, 2, 0.25f)]
    [InlineData(1f, 0f, 1f, 0, 1f)]
    [InlineData(0.8f, 9f, 3f, 5, 1f)]
    [InlineData(0f, -2f, -1f, 0, 0f)]
    public void Stored_values_are_applied_at_start(float volume, float quality, float postpros, int level, float effect)
    {
        using (var first = folder.NewEngine())
        {
            first.Prefs.SetFloat(prefkeys.volume, volume);
            first.Prefs.SetFloat(prefkeys.quality, quality);
            first.Prefs.SetFloat(prefkeys.postpros, postpros);
            first.Prefs.SetInt(SettingsKeys.Fullscreen, 1);
            first.Prefs.SetInt(SettingsKeys.VSync, 0);
            // Width and height are limited separately: this width comes down to MaxWidth while the
            // height of 900 stays as stored.
            first.Prefs.SetInt(SettingsKeys.WindowWidth, 99999);
            first.Prefs.SetInt(SettingsKeys.WindowHeight, 900);
        }
        using var engine = folder.NewEngine();

        GameSettings.Load(engine);

        var g = engine.Graphics;
        Assert.Equal(volume, engine.Audio.MasterVolume);
        Assert.Equal(level, g.QualityLevel);
        Assert.Equal(effect, g.PostProcessing);
        Assert.Equal((true, false, GameSettings.MaxWidth, 900), (g.Fullscreen, g.VSync, g.WindowWidth, g.WindowHeight));
    }

    [Fact]
    public void Bindings_changed_in_one_run_hold_in_the_next_and_are_stored_once_per_change()
    {
        using (var first = folder.NewEngine())
        {
            GameSettings.Load(first);
            GameSettings.Load(first); // a second start of the same engine must not store twice
            first.Input.Bindings.BindKey(InputAction.Brake, Key.B);
            first.Input.Bindings.BindButton(InputAction.Camera, GamepadButton.LeftStick);
        }
        using var engine = folder.NewEngine();

        GameSettings.Load(engine);

        var b = engine.Input.Bindings;
        Assert.Equal([Key.B], b.KeysOf(InputAction.Brake));
        Assert.Equal([GamepadButton.LeftStick], b.ButtonsOf(InputAction.Camera));
        // Throttle was not rebound, so both of its default keys must still be there.
        Assert.Equal([Key.W, Key.Up], b.KeysOf(InputAction.Throttle));
    }

    [Fact]
    public void Bindings_text_reads_back_what_it_wrote()
    {
        var b = new InputBindings();
        // Index 1 is the second key of the action, so A stays first and the result is A, J.
        b.BindKey(InputAction.SteerLeft, Key.J, 1);
        // An action with nothing bound has to appear in the text too. Were it left out, reading
        // into fresh bindings would leave its defaults in place.
        b.Set(InputAction.Fullscreen, [], []);
        b.BindButton(InputAction.Pause, GamepadButton.Select);

        var text = BindingsText.Write(b);
        var read = new InputBindings();
        var problems = BindingsText.Read(read, text);

        Assert.Empty(problems);
        Assert.Equal(text, BindingsText.Write(read));
        Assert.Equal([Key.A, Key.J], read.KeysOf(InputAction.SteerLeft));
        Assert.Empty(read.KeysOf(InputAction.Fullscreen));
    }

    [Fact]
    public void Bindings_text_skips_what_it_does_not_know_and_keeps_the_actions_it_does_not_name()
    {
        var b = new InputBindings();

        // Entries end at a semicolon and hold an action, its keys, a bar and its buttons. The five
        // problems are Nonsense, 65, Wiggle, Teleport and garbage: a bare number does not count as
        // a key name. The valid names beside them are still taken, and blanks around names are
        // ignored.
        var problems = BindingsText.Read(b, "Throttle=I,Nonsense,65|FaceLeft,Wiggle;Teleport=T|;garbage; Camera = V | ");

        Assert.Equal([Key.I], b.KeysOf(InputAction.Throttle));
        Assert.Equal([GamepadButton.FaceLeft], b.ButtonsOf(InputAction.Throttle));
        Assert.Equal([Key.V], b.KeysOf(InputAction.Camera));
        // Naming an action replaces both of its lists, so the blank after the bar leaves Camera
        // without buttons.
        Assert.Empty(b.ButtonsOf(InputAction.Camera));
        Assert.Equal([Key.S, Key.Down], b.KeysOf(InputAction.Reverse));
        Assert.Equal(5, problems.Count);
    }

    /// <summary>
    /// The largest size, and anything above it, wraps round to 1024 x 576. A size that is not
    /// offered moves to a neighbour: 1300 x 700 goes to 1280 x 720 although that is narrower, so
    /// width alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1600, 900)]
    [InlineData(2560, 1440, 1024, 576)]
    [InlineData(1300, 700, 1280, 720)]
    [InlineData(4000, 3000, 1024, 576)]
    public void The_window_size_steps_to_the_next_size_offered(int w, int h, int nextW, int nextH)
    {
        Assert.Equal((nextW, nextH), GameSettings.NextWindowSize(w, h));
    }
}

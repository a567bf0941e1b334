using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.Rendering;
using Pitstake.Platform.UI;

namespace Pitstake.Tests.Services;

/// <summary>
/// A scene with a canvas named "Canvas" and one screenshot component, and a stand-in for the window that
/// writes a small file for each capture and notes when it came and whether the interface was shown.
/// </summary>
internal sealed class ShotRig : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly List<(string Path, long Step, long Frame, bool CanvasShown)> Shots = new();

    public ShotRig(Action<screenshot> configure, bool window = true)
    {
        Engine = TestEngine.Create(Input);
        Engine.Scenes.Register("test", scene =>
        {
            Canvas = UiFactory.CreateCanvas(scene, "Canvas");
            Shot = scene.Create("screenshot").AddComponent(configure);
        });
        if (window) ScreenCaptures.Of(Engine).Device = new Device(this);
        Engine.Scenes.LoadNow("test");
    }

    public Engine Engine { get; }
    public Canvas Canvas { get; private set; } = null!;
    public screenshot Shot { get; private set; } = null!;
    public string Folder => ScreenCaptures.Of(Engine).Folder;

    /// <summary>Holds the key (or button) for one frame and lets it go the next.</summary>
    public void Press(Key key)
    {
        Input.Hold(key);
        Engine.Step();
        Input.Release(key);
        Engine.Step();
    }

    public void Press(GamepadButton button)
    {
        Input.Hold(button);
        Engine.Step();
        Input.Release(button);
        Engine.Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (Directory.Exists(Engine.DataDir)) Directory.Delete(Engine.DataDir, recursive: true);
    }

    private sealed class Device(ShotRig rig) : IScreenCapture
    {
        public void Capture(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, $"frame {rig.Engine.Time.FrameCount}");
            rig.Shots.Add((path, rig.Engine.Time.FixedStepCount, rig.Engine.Time.FrameCount, rig.Canvas.IsShown));
        }
    }
}

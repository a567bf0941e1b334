using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;

namespace Pitstake.Tests.UI;

/// <summary>A headless engine with one scene built by the test, and a scripted mouse and keyboard.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(Action<Scene> build)
    {
        Input = new ScriptedInput { IsGamepadAvailable = false };
        Engine = new Engine(new EngineOptions { InputBackend = Input, LogToConsole = false });
        Engine.Scenes.Register("ui", build);
        Scene = Engine.Scenes.LoadNow("ui");
        Engine.Step(); // Starts run, the canvases tick once
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public Scene Scene { get; }
    public UiSystem Ui => Engine.Ui;

    public T Find<T>(string name) where T : class =>
        Engine.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");

    /// <summary>The centre of an element on the screen as it is now.</summary>
    public Vector2 CenterOf(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect(Ui.ScreenSize).Center;

    public void MoveTo(Vector2 p)
    {
        Input.PointerPosition = p;
        Engine.Step();
    }

    public void Press(Vector2 p)
    {
        Input.PointerPosition = p;
        Input.IsPointerDown = true;
        Engine.Step();
    }

    public void Release(Vector2? p = null)
    {
        if (p is { } at) Input.PointerPosition = at;
        Input.IsPointerDown = false;
        Engine.Step();
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    public void Tap(Key key)
    {
        Input.Hold(key);
        Engine.Step();
        Input.Release(key);
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}

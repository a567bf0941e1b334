/*
 * Builds engines for tests without touching the player's own folders, and can load a scene built
 * in code.
 */
using Pitstake.Platform.Core;
using Pitstake.Platform.Input;

namespace Pitstake.Tests;

/// <summary>A headless engine over throwaway folders, with scripted input.</summary>
public static class TestEngine
{
    public static Engine Create(ScriptedInput? input = null, int seed = 1, bool mobile = false, string? dataDir = null, string? configDir = null)
    {
        // The fresh GUID keeps tests from seeing each other's saves; pass the same dataDir and
        // configDir to two calls to share them.
        var root = Path.Combine(Path.GetTempPath(), "pitstake-tests", Guid.NewGuid().ToString("N"));
        return new Engine(new EngineOptions
        {
            Seed = seed,
            DataDir = dataDir ?? Path.Combine(root, "data"),
            ConfigDir = configDir ?? Path.Combine(root, "config"),
            InputBackend = input ?? new ScriptedInput(),
            IsMobile = mobile,
            LogToConsole = false,
        });
    }

    /// <summary>An engine with one empty scene loaded, built by <paramref name="build"/>.</summary>
    public static Engine WithScene(Action<Scene> build, ScriptedInput? input = null, bool mobile = false)
    {
        var engine = Create(input, mobile: mobile);
        engine.Scenes.Register("test", build);
        // Loading happens before the return, so callers can look up what their builder made
        // straight away.
        engine.Scenes.LoadNow("test");
        return engine;
    }
}

namespace Pitstake.Platform.Core;

/// <summary>
/// One frame, the same in the window and headless: input, fixed steps for the elapsed time,
/// the user interface, updates, timed sequences, late updates, audio, removals, settings writes and
/// scene loads.
/// </summary>
public sealed class GameLoop
{
    private readonly Engine engine;
    private double accumulator;

    internal GameLoop(Engine engine) => this.engine = engine;

    /// <summary>Runs after input is polled and before the physics steps: the relay client takes its messages in here.</summary>
    internal event Action? FrameStarting;

    /// <summary>Runs after the late updates and before removals: the relay client sends the frame's state from here.</summary>
    internal event Action? UpdatesDone;

    /// <summary>Physics steps run in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    public void Frame(float realDeltaSeconds)
    {
        engine.MakeCurrent();
        var time = engine.Time;
        float dt = Math.Max(0f, realDeltaSeconds) * time.TimeScale;
        time.FrameCount++;
        time.FrameDeltaTime = dt;
        time.TimeExact += dt;
        time.Now = (float)time.TimeExact;

        engine.Input.Poll(realDeltaSeconds);
        FrameStarting?.Invoke();

        double step = time.FixedDeltaTime;
        accumulator += dt;
        int steps = 0;
        while (accumulator >= step - 1e-9 && steps < time.MaxStepsPerFrame)
        {
            FixedStep((float)step);
            accumulator -= step;
            steps++;
        }
        if (accumulator >= step) accumulator %= step; // a long stall is dropped, not caught up
        if (accumulator < 0) accumulator = 0;
        StepsLastFrame = steps;
        time.Interpolation = (float)(accumulator / step);

        engine.Lifecycle.RunPendingStarts();
        // Before every Update: a click's handler has run by the time any component looks at the frame.
        engine.Ui.Tick();
        engine.Lifecycle.RunUpdate();
        engine.Scheduler.Resume();
        engine.Lifecycle.RunLateUpdate();
        UpdatesDone?.Invoke();
        engine.Audio.Update(dt);
        engine.ProcessRemovals();
        engine.EndFrameStorage();
        engine.Scenes.ApplyPendingLoad();
        engine.Lifecycle.Errors.EndFrame(Math.Max(0f, realDeltaSeconds));
    }

    private void FixedStep(float step)
    {
        var time = engine.Time;
        time.InFixedStep = true;
        try
        {
            engine.Lifecycle.RunPendingStarts();
            // The poses this step starts from: moving bodies are drawn and followed between their last two steps.
            engine.Poses.Capture();
            engine.Lifecycle.RunFixedUpdate();
            engine.Physics.Step(step);
        }
        finally
        {
            time.InFixedStep = false;
        }
        time.FixedTime += step;
        time.FixedStepCount++;
    }
}

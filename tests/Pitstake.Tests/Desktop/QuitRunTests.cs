using Pitstake.Desktop.App;
using Pitstake.Desktop.Cli;
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Desktop;

/// <summary>The game's own quit ends the desktop loop as the frame budget would: after the frame, with a report.</summary>
public sealed class QuitRunTests
{
    private sealed class QuitsAt : Component
    {
        public long Frame;
        public long UpdatesAfterQuit;

        protected internal override void Update()
        {
            if (Engine.QuitRequested) UpdatesAfterQuit++;
            if (Time.FrameCount == Frame) Engine.RequestQuit();
        }

        // The frame the quit was asked in still runs to its end.
        protected internal override void LateUpdate()
        {
            if (Engine.QuitRequested) UpdatesAfterQuit += 100;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    public void A_quit_request_stops_the_headless_loop_after_its_frame(long frame)
    {
        QuitsAt? part = null;
        using var engine = TestEngine.WithScene(scene => part = scene.Create("Quitter").AddComponent<QuitsAt>(q => q.Frame = frame));
        // No frame budget: without the quit the loop would never end.
        var session = new RunSession(engine, new CommandLineOptions { Headless = true });

        var report = HeadlessRunner.Run(session);

        Assert.Equal(frame, report.Frames);
        Assert.Equal(frame / 60.0, report.SimulatedSeconds, 4);
        Assert.Equal(100, part!.UpdatesAfterQuit);
        Assert.True(engine.Log.Contains("Quit requested"));
    }
}

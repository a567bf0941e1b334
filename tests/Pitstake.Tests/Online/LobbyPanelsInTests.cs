using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.profile;
using Pitstake.Platform.Input;
using Pitstake.Platform.UI;
using Pitstake.Tests.Garage;
using Pitstake.Tests.Storage;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The online screen's panels come in when the controls open them, over a fixed span of game time.</summary>
public sealed class LobbyPanelsInTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private MenuRun Start()
    {
        var form = playerdataform.Initial(CarTemplates.Count);
        form.points = 100;
        Directory.CreateDirectory(folder.DataDir);
        File.WriteAllBytes(Path.Combine(folder.DataDir, "profile.json"), form.ToJson());
        return new MenuRun(folder.DataDir, folder.ConfigDir);
    }

    private static void Open(MenuRun run, string how)
    {
        run.Click(MenuScene.OnlineButtonName);
        if (how == "pick") run.Find<Slider>("pit").Value = 1f;
    }

    [Theory]
    [InlineData("open", "challengePanel")]
    [InlineData("pick", "Track chooser")]
    [InlineData("pick", "Stake chooser")]
    public void A_panel_comes_in_over_its_clip_and_again_from_the_start_each_time_it_is_opened(string how, string panel)
    {
        using var run = Start();
        var rect = run.Find<RectTransform>(panel);
        var group = rect.GetComponent<CanvasGroup>()!;
        var anim = rect.GetComponent<UiAnimation>()!;
        float restY = rect.AnchoredPosition.Y;

        for (int time = 0; time < 2; time++)
        {
            Open(run, how);
            // At its start, or one frame in when a click's frame ran after the press.
            Assert.True(anim.IsPlaying);
            Assert.InRange(anim.ClipTime, 0f, 1f / 60f + 1e-5f);
            Assert.Equal(anim.ClipTime / MenuScene.PanelInSeconds, group.Alpha, 4);
            Assert.True(rect.AnchoredPosition.Y > restY);
            Assert.True(rect.Scale.X < 1f);

            run.Engine.RunFor(MenuScene.PanelInSeconds / 2f);
            Assert.InRange(group.Alpha, 0.3f, 0.7f);

            run.Engine.RunFor(MenuScene.PanelInSeconds / 2f + 0.05f);
            Assert.Equal((1f, restY, 1f), (group.Alpha, rect.AnchoredPosition.Y, rect.Scale.X));
            Assert.False(anim.IsPlaying);

            // Back to the garage, which gives the fee back, then the same way in again.
            run.Tap(Key.Escape);
            run.Engine.Step();
        }
    }
}

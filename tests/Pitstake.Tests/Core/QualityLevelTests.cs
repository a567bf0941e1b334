using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Core;

/// <summary>The quality levels, each dearer than the one below by construction.</summary>
public sealed class QualityLevelTests
{
    public static TheoryData<int> LevelsAboveTheFirst()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i < QualityPreset.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAboveTheFirst))]
    public void A_level_gives_up_nothing_of_the_one_below_and_adds_to_what_it_draws(int level)
    {
        var below = QualityPreset.Levels[level - 1];
        var here = QualityPreset.Levels[level];
        Assert.True(here.RenderScale >= below.RenderScale, $"{here.Name} draws at {here.RenderScale}, {below.Name} at {below.RenderScale}");
        Assert.True(here.DrawDistance > below.DrawDistance, $"{here.Name} draws to {here.DrawDistance} m, {below.Name} to {below.DrawDistance} m");
        Assert.True(here.ParticleDensity >= below.ParticleDensity);
        Assert.True(here.Shadows || !below.Shadows);
        Assert.True(here.EdgeSmoothing || !below.EdgeSmoothing);
        // Something that costs more than the draw distance alone, which is cheap where little is far away.
        Assert.True(here.RenderScale > below.RenderScale || (here.EdgeSmoothing && !below.EdgeSmoothing),
            $"{here.Name} draws no more pixels than {below.Name}");
    }
}

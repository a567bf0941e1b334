/*
 * Checks that carcolor paints only the material slots it is given and never leaks a colour into
 * materials that other renderers or cars use. The first test wires two renderers by hand to one
 * shared material array; the second does the same check with real car templates, before and after
 * painting.
 */
using Pitstake.Game.content;
using Pitstake.Game.content.cars;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;
using Xunit;

namespace Pitstake.Tests.Vehicle;

public sealed class CarPaintTests
{
    /// <summary>
    /// The four colours differ from one another, so a slot painted by mistake shows up in the
    /// colour lists.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Glass = new(0.1f, 0.1f, 0.2f);
    private static readonly Color Trim = new(0.2f, 0.2f, 0.2f);
    private static readonly Color Lime = new(0.4f, 0.9f, 0.1f);

    [Fact]
    public void Changecolor_paints_each_renderers_own_slot_and_getcolor_reads_the_first()
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        // Both renderers share one set of materials, as copies of one template would.
        Material[] shared = [new("paint", Grey), new("glass", Glass), new("trim", Trim)];
        // These stay null until LoadNow runs the scene callback below, which fills them in.
        carcolor? paint = null;
        MeshRenderer? body = null, bonnet = null;
        engine.Scenes.Register("paint", scene =>
        {
            var car = scene.Create("car");
            body = car.AddComponent<MeshRenderer>(r => r.SharedMaterials = shared);
            var bonnetObj = new GameObject("bonnet");
            bonnetObj.Transform.SetParent(car.Transform);
            bonnet = bonnetObj.AddComponent<MeshRenderer>(r => r.SharedMaterials = shared);
            paint = car.AddComponent<carcolor>(c =>
            {
                // The two arrays pair up by position: the body is painted in slot 0 and the bonnet
                // in slot 2.
                c.mainBody = [body, bonnet];
                c.materialIndex = [0, 2];
            });
        });
        engine.Scenes.LoadNow("paint");

        paint!.changecolor(Lime);

        Assert.Equal(Lime, paint.getcolor());
        Assert.Equal([Lime, Glass, Trim], body!.Materials.Select(m => m.Color));
        Assert.Equal([Grey, Glass, Lime], bonnet!.Materials.Select(m => m.Color));
        // The shared array must keep its colours, which proves that painting went to materials of
        // each renderer's own.
        Assert.Equal([Grey, Glass, Trim], shared.Select(m => m.Color));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void Painting_one_car_leaves_another_of_the_same_template_alone(int carIndex)
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        GameContent.Install(engine);
        // An empty scene is enough, as it only has to receive the instantiated cars.
        engine.Scenes.Register("two cars", _ => { });
        engine.Scenes.LoadNow("two cars");
        var template = CarTemplates.All[carIndex];
        var first = engine.Instantiate(template, new System.Numerics.Vector3(0, 0.5f, 0), System.Numerics.Quaternion.Identity);
        // Created before the painting, so it shows whether two living cars share a material.
        var second = engine.Instantiate(template, new System.Numerics.Vector3(5, 0.5f, 0), System.Numerics.Quaternion.Identity);
        var templateColour = CarTemplates.Info[carIndex].Paint;

        first.GetComponent<carcolor>()!.changecolor(Lime);

        Assert.Equal(Lime, first.GetComponent<carcolor>()!.getcolor());
        Assert.Equal(templateColour, second.GetComponent<carcolor>()!.getcolor());
        // Created after the painting, so it shows whether the template itself was changed, which
        // the second car could not reveal.
        var fresh = engine.Instantiate(template, new System.Numerics.Vector3(10, 0.5f, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal(templateColour, fresh.GetComponent<carcolor>()!.getcolor());
    }
}

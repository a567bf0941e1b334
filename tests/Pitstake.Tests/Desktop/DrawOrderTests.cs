using System.Numerics;
using Pitstake.Desktop.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

/// <summary>
/// Opaque renderers are drawn nearest first, so what they hide fails the depth test before it is lit; the
/// ones the eye stands inside (a room, the ground under the camera) cover the most and go last.
/// </summary>
public sealed class DrawOrderTests
{
    private static readonly (Vector3 Min, Vector3 Max) UnitBox = (new Vector3(-1f), new Vector3(1f));

    private static float Order(Matrix4x4 world) => SceneRenderer.DrawOrder(UnitBox, world, Vector3.Zero);

    [Fact]
    public void Nearer_renderers_come_before_farther_ones()
    {
        float near = Order(Matrix4x4.CreateTranslation(0f, 0f, 5f));
        float far = Order(Matrix4x4.CreateTranslation(0f, 0f, 50f));
        float behind = Order(Matrix4x4.CreateTranslation(0f, 0f, -20f));
        Assert.True(near < behind && behind < far, $"near {near}, behind {behind}, far {far}");
    }

    [Fact]
    public void Renderers_round_the_eye_come_after_everything_outside_and_among_themselves_by_their_centres()
    {
        // A showroom 40 m across round the eye, its centre 5 m off; a floor 400 m across, its centre 100 m off.
        float room = Order(Matrix4x4.CreateScale(20f) * Matrix4x4.CreateTranslation(5f, 0f, 0f));
        float floor = Order(Matrix4x4.CreateScale(200f) * Matrix4x4.CreateTranslation(0f, -100f, 0f));
        float farCar = Order(Matrix4x4.CreateTranslation(0f, 0f, 800f));
        Assert.True(farCar < room, $"a car 800 m off {farCar}, the room round the eye {room}");
        Assert.True(room < floor, $"room {room}, floor {floor}");
    }

    [Fact]
    public void A_larger_renderer_is_placed_by_its_nearest_side_not_its_centre()
    {
        // Centres 20 m and 17 m off; the larger one reaches to within 15 m, the small one to 15.3 m.
        float large = Order(Matrix4x4.CreateScale(3f) * Matrix4x4.CreateTranslation(0f, 0f, 20f));
        float small = Order(Matrix4x4.CreateTranslation(0f, 0f, 17f));
        Assert.True(large < small, $"large {large}, small {small}");
    }
}

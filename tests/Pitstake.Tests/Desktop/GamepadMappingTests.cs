/*
 * Pins down the translation between the game's input enums and raylib's: axis values change sign
 * or range, buttons go through a mapping method, and keys are cast by number. The enum-wide tests
 * walk the values at run time, so a newly added button or key is checked without editing them.
 */
using Pitstake.Desktop.Input;
using Pitstake.Platform.Input;
using Xunit;
using RlButton = Raylib_cs.GamepadButton;

namespace Pitstake.Tests.Desktop;

public class GamepadMappingTests
{
    [Theory]
    [InlineData(GamepadAxis.LeftY, -1f, 1f)]    // stick pushed up: raylib says −1, we say +1
    [InlineData(GamepadAxis.LeftY, 0.5f, -0.5f)]
    [InlineData(GamepadAxis.RightY, -1f, 1f)]
    [InlineData(GamepadAxis.LeftX, 0.75f, 0.75f)] // right is right in both
    [InlineData(GamepadAxis.RightTrigger, -1f, 0f)] // a trigger at rest
    [InlineData(GamepadAxis.RightTrigger, 0f, 0.5f)]
    [InlineData(GamepadAxis.LeftTrigger, 1f, 1f)]
    [InlineData(GamepadAxis.LeftX, float.NaN, 0f)]
    [InlineData(GamepadAxis.LeftX, 3f, 1f)]
    public void Axes_come_in_our_convention(GamepadAxis axis, float raylib, float ours) =>
        Assert.Equal(ours, GamepadMapping.FromRaylib(axis, raylib), 5);

    [Fact]
    public void Every_button_has_its_own_raylib_button()
    {
        var buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
        // Two buttons sharing one raylib button would act as one, so the mapped values must be
        // distinct as well as known.
        var mapped = buttons.Select(GamepadMapping.ToRaylib).ToArray();

        Assert.DoesNotContain(RlButton.Unknown, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        Assert.Equal(RlButton.RightFaceDown, GamepadMapping.ToRaylib(GamepadButton.FaceDown)); // A / cross brakes
        Assert.Equal(RlButton.LeftFaceRight, GamepadMapping.ToRaylib(GamepadButton.DpadRight));
        Assert.Equal(RlButton.MiddleRight, GamepadMapping.ToRaylib(GamepadButton.Start));
    }

    [Fact]
    public void Every_key_of_ours_is_the_raylib_key_of_the_same_name()
    {
        var digits = new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            // The cast only works while both enums share their numbers, so renumbering a key
            // breaks input without a compile error.
            var raylib = (Raylib_cs.KeyboardKey)(int)key;
            Assert.True(Enum.IsDefined(raylib), $"{key} = {(int)key} is no raylib key");
            // Digit keys are the one difference in naming: "D7" matches the two-character pattern
            // and becomes "Seven", while the letter "D" is too short to match and stays itself.
            string expected = key.ToString() is ['D', var d] && char.IsDigit(d) ? digits[d - '0'] : key.ToString();
            Assert.Equal(expected, raylib.ToString());
        }
    }
}

using System.Numerics;
using FieldDay.Desktop.Audio;
using FieldDay.Desktop.Input;
using FieldDay.Platform;
using RlKey = Raylib_cs.KeyboardKey;

namespace FieldDay.Tests.Desktop;

public class DeviceMappingTests
{
    [Fact]
    public void Every_key_maps_to_its_own_raylib_key_and_back()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var raylib = keys.Select(InputMaps.ToRaylib).ToArray();

        Assert.DoesNotContain(RlKey.Null, raylib);
        Assert.Equal(raylib.Length, raylib.Distinct().Count());
        Assert.All(keys, k => Assert.Equal(k, InputMaps.FromRaylib((int)InputMaps.ToRaylib(k))));
        Assert.Equal(RlKey.Null, InputMaps.ToRaylib(Key.None));
        // Codes raylib may queue that the engine has no name for read as no key, not a crash.
        Assert.Equal(Key.None, InputMaps.FromRaylib((int)RlKey.NumLock));
        Assert.Equal(Key.None, InputMaps.FromRaylib(100_000));
    }

    [Theory]
    [InlineData(Key.A, RlKey.A)]
    [InlineData(Key.Z, RlKey.Z)]
    [InlineData(Key.D0, RlKey.Zero)]
    [InlineData(Key.D9, RlKey.Nine)]
    [InlineData(Key.F12, RlKey.F12)]
    [InlineData(Key.Keypad7, RlKey.Kp7)]
    [InlineData(Key.Equals, RlKey.Equal)]
    [InlineData(Key.Menu, RlKey.KeyboardMenu)]
    [InlineData(Key.KeypadPlus, RlKey.KpAdd)]
    [InlineData(Key.RightSuper, RlKey.RightSuper)]
    public void Keys_land_on_the_same_physical_key(Key key, RlKey expected) => Assert.Equal(expected, InputMaps.ToRaylib(key));

    [Fact]
    public void Every_mouse_and_pad_button_has_its_own_raylib_button()
    {
        Assert.Equal(Enum.GetValues<MouseButton>().Length, InputMaps.MouseButtons.Length);
        Assert.Equal(InputMaps.MouseButtons.Length, InputMaps.MouseButtons.Distinct().Count());
        Assert.Equal(Enum.GetValues<GamepadButton>().Length, InputMaps.PadButtons.Length);
        Assert.Equal(InputMaps.PadButtons.Length, InputMaps.PadButtons.Distinct().Count());
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, InputMaps.PadButtons);
        // A is the bottom face button, Start the right-hand middle one, as the enum says.
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, InputMaps.PadButtons[(int)GamepadButton.A]);
        Assert.Equal(Raylib_cs.GamepadButton.MiddleRight, InputMaps.PadButtons[(int)GamepadButton.Start]);
        Assert.Equal(Raylib_cs.GamepadButton.LeftFaceLeft, InputMaps.PadButtons[(int)GamepadButton.DPadLeft]);
    }

    [Fact]
    public void Stick_y_is_flipped_to_point_away_from_the_player()
    {
        Assert.Equal(new Vector2(0.5f, 1f), InputMaps.Stick(0.5f, -1f));
        Assert.Equal(new Vector2(-1f, -0.25f), InputMaps.Stick(-1f, 0.25f));
    }

    [Theory]
    [InlineData(100, 50, 1280, 720, 1280, 720, 100, 50)]     // ordinary screen
    [InlineData(100, 50, 1280, 720, 2560, 1440, 200, 100)]   // doubled: raylib's units are half a pixel
    [InlineData(10, 10, 0, 0, 800, 600, 10, 10)]             // minimised: passed through
    public void The_pointer_is_reported_in_render_pixels(float x, float y, int sw, int sh, int rw, int rh, float ex, float ey)
        => Assert.Equal(new Vector2(ex, ey), InputMaps.ToRenderPixels(new Vector2(x, y), sw, sh, rw, rh));

    // Each row is a sequence of raw readings and what each normalises to.
    [Theory]
    [InlineData(new[] { -1f, 0f, 1f, -1f }, new[] { 0f, 0.5f, 1f, 0f })]           // -1..1 pad, as raylib maps it
    [InlineData(new[] { 0f, 0.5f, 1f, 0f }, new[] { 0f, 0.5f, 1f, 0f })]            // 0..1 pad
    [InlineData(new[] { 0f, 0f, -1f, 0.2f, 1f }, new[] { 0f, 0f, 0f, 0.6f, 1f })]   // reads 0 until first touched
    [InlineData(new[] { float.NaN, -0.02f, 2f }, new[] { 0f, 0f, 1f })]             // junk and noise
    public void Triggers_normalise_to_0_released_through_1_pulled(float[] raw, float[] expected)
    {
        var t = new TriggerRange();
        var got = raw.Select(r => t.Normalize(r)).ToArray();
        Assert.Equal(expected, got, (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Theory]
    [InlineData(-1f, 1f)]    // hard left: raylib 5.5 feeds its left channel by the pan value
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(7f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void Pan_maps_to_raylibs_convention(float pan, float expected)
        => Assert.Equal(expected, AudioMath.ToRaylibPan(pan), 5);
}

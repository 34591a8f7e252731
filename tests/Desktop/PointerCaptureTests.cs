using System.Numerics;
using FieldDay.Desktop.Input;

namespace FieldDay.Tests.Desktop;

/// <summary>Right-button mouse look: the pointer is captured while it is held and always given back.</summary>
public class PointerCaptureTests
{
    private sealed class Device : IPointerDevice
    {
        public readonly List<string> Calls = new();
        public void Capture() => Calls.Add("capture");
        public void Release(Vector2 at) => Calls.Add($"release {at.X},{at.Y}");
    }

    [Fact]
    public void Holding_the_right_button_captures_the_pointer_and_looking_goes_on_past_the_screen_edge()
    {
        var device = new Device();
        var capture = new PointerCapture();
        var at = new Vector2(1200, 400);
        Assert.Equal(at, capture.Update(false, true, true, at, Vector2.Zero, device));
        Assert.False(capture.IsCaptured);

        capture.Update(true, true, true, at, Vector2.Zero, device);
        Assert.True(capture.IsCaptured);
        // The device pointer is stuck (at the edge, or locked); what the mouse moves still counts.
        var reported = at;
        for (int i = 0; i < 20; i++)
        {
            var next = capture.Update(true, true, true, new Vector2(1279, 400), new Vector2(50, 0), device);
            Assert.Equal(50f, next.X - reported.X, 3);
            reported = next;
        }
        Assert.Equal(at.X + 1000f, reported.X, 3);

        // Let go: shown again where the look began.
        Assert.Equal(at, capture.Update(false, true, true, new Vector2(640, 360), Vector2.Zero, device));
        Assert.False(capture.IsCaptured);
        Assert.Equal(new[] { "capture", "release 1200,400" }, device.Calls);
    }

    [Theory]
    [InlineData(false, true)] // the window lost focus
    [InlineData(true, false)] // paused, or the settings screen opened
    public void A_captured_pointer_is_never_left_captured_when_focus_goes_or_the_game_pauses(bool focused, bool worldLook)
    {
        var device = new Device();
        var capture = new PointerCapture();
        var at = new Vector2(300, 200);
        capture.Update(true, true, true, at, Vector2.Zero, device);
        capture.Update(true, true, true, at, new Vector2(10, 5), device);
        Assert.True(capture.IsCaptured);

        Assert.Equal(at, capture.Update(true, focused, worldLook, at, new Vector2(10, 5), device));
        Assert.False(capture.IsCaptured);
        Assert.Equal(new[] { "capture", "release 300,200" }, device.Calls);

        // Back in the game with the button still down: it waits for a fresh press.
        capture.Update(true, true, true, at, Vector2.Zero, device);
        Assert.False(capture.IsCaptured);
        capture.Update(false, true, true, at, Vector2.Zero, device);
        capture.Update(true, true, true, at, Vector2.Zero, device);
        Assert.True(capture.IsCaptured);

        // A press while paused or unfocused does not capture at all.
        var other = new PointerCapture();
        other.Update(true, focused, worldLook, at, Vector2.Zero, device);
        Assert.False(other.IsCaptured);
    }
}

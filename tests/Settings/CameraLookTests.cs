/*
 * Turns the chase camera and the on-foot camera with the same input, once at sensitivity 1 without
 * invert and once with the case's settings, then compares the two movements. Each measurement
 * builds a new scene, applies the settings, lets two steps pass and only then pushes the stick or
 * mouse. The expected values are ratios, so retuning a camera's base speed does not break the test
 * as long as it still moves enough.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.OnFoot;
using FieldDay.Tests.Vehicles;

namespace FieldDay.Tests.Settings;

/// <summary>The player's look sensitivity and invert setting reach both cameras the player turns.</summary>
public class CameraLookTests
{
    /// <summary>Turn and vertical change of the chase camera after the right stick is held up-right for a few frames.</summary>
    private static (float Turn, float Vertical) Chase(float sensitivity, bool invert, bool mouse)
    {
        ChaseCamera cam = null!;
        var (w, input) = VehicleScene.World(e =>
        {
            var v = VehicleScene.Vehicle(e, "tractor", new Vector3(10, 0, 10));
            var go = e.CreateObject("chase");
            go.AddComponent<Camera>();
            cam = go.AddComponent<ChaseCamera>();
            cam.Target = v.Transform;
        });
        Look(w.Engine, sensitivity, invert);
        w.Step(2);
        Push(w, input, mouse);
        // Returned without subtracting a starting value, so the scaling check relies on both being
        // zero before the push.
        return (cam.OrbitYaw, cam.OrbitHeight);
    }

    private static (float Turn, float Vertical) Foot(float sensitivity, bool invert, bool mouse)
    {
        var s = FootScene.Build(new Vector3(0, 0, 0), 0f);
        Look(s.Engine, sensitivity, invert);
        s.World.Step(2);
        float yaw = s.FootCamera.Yaw, pitch = s.FootCamera.Pitch;
        Push(s.World, s.Input, mouse);
        // The yaw difference goes through DeltaAngle so that a turn across the wrap-around point
        // still reads as a small angle.
        return (ChaseCamera.DeltaAngle(yaw, s.FootCamera.Yaw), s.FootCamera.Pitch - pitch);
    }

    private static void Look(Engine e, float sensitivity, bool invert)
        => SettingsService.Of(e).Update(x => x with { CameraSensitivity = sensitivity, InvertCameraY = invert });

    private static void Push(Support.TestWorld w, VirtualInput input, bool mouse)
    {
        if (!mouse)
        {
            input.SetRightStick(1f, 1f);
            w.Step(6);
            return;
        }
        // The pointer is placed and the button pressed in steps of their own, so the jump to the
        // start is not part of the drag. The drag then runs from (600, 300) to (624, 288), right
        // and up like the stick.
        input.MoveMouse(600, 300);
        w.Step();
        input.MouseDown(MouseButton.Right);
        w.Step();
        for (int i = 1; i <= 6; i++)
        {
            input.MoveMouse(600 + i * 4, 300 - i * 2);
            w.Step();
        }
    }

    [Theory]
    [InlineData(0.5f, false, false)]
    [InlineData(2f, false, false)]
    [InlineData(1f, true, false)]
    [InlineData(2.5f, true, false)]
    [InlineData(0.25f, false, true)]
    [InlineData(2f, true, true)]
    public void Sensitivity_scales_the_turn_and_invert_flips_only_the_vertical(float sensitivity, bool invert, bool mouse)
    {
        foreach (var camera in new Func<float, bool, bool, (float Turn, float Vertical)>[] { Chase, Foot })
        {
            var plain = camera(1f, false, mouse);
            var set = camera(sensitivity, invert, mouse);
            // Without this a camera that never moved would pass, since zero times any sensitivity
            // is still zero.
            Assert.True(MathF.Abs(plain.Turn) > 1f && MathF.Abs(plain.Vertical) > 0.1f, $"the camera did not move: {plain}");
            Assert.Equal(plain.Turn * sensitivity, set.Turn, 2);
            // With 2.5 and invert, the turn must be 2.5 times the plain one and the vertical
            // change -2.5 times.
            Assert.Equal(plain.Vertical * sensitivity * (invert ? -1 : 1), set.Vertical, 2);
        }
    }
}

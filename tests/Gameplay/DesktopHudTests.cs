/*
 * Tests the play scene's on-screen controls and key bindings through virtual keyboard and mouse.
 * PlayScene builds a level, GetInAndStart brings it to the point of driving, and each test then
 * sends input, steps some frames and reads the vehicle, the buttons or their captions. Input needs
 * at least one frame to take effect, so a step follows each action before anything is checked. The
 * settings and bindings are changed through the engine's own services, as live changes.
 */
using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Gameplay;

/// <summary>The HUD for a desktop player: the on-screen controls name their keys from the live
/// bindings, Gas held with the mouse drives, and the buttons follow the input device as set.</summary>
[Collection(GameStatics.Name)]
public class DesktopHudTests
{
    /// <summary>
    /// Finds a control by its object name. Single throws when the name is missing or doubled, so a
    /// renamed control fails here and not later.
    /// </summary>
    private static Button ButtonNamed(PlayScene p, string name)
        => p.Engine.FindObjectOfType<OnScreenControls>()!.Controls.Single(c => c.Name == name).GetComponent<Button>()!;

    /// <summary>
    /// Includes inactive labels, so the caption can be read while the button is hidden.
    /// </summary>
    private static string Caption(Button b) => b.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    [Fact]
    public void Gas_held_with_the_mouse_drives_the_vehicle_as_its_key_does()
    {
        var p = new PlayScene(1);
        p.GetInAndStart();
        p.World.Step(10);
        var start = p.Truck.Transform.Position;
        var gas = ButtonNamed(p, "Throttle");
        // Reaching for the mouse brings the buttons up.
        p.Keys.MoveMouse(200, 200);
        p.World.Step(2);
        Assert.True(gas.GameObject.ActiveInHierarchy);
        // The position is asked for only now that the button is shown, and a frame passes with the
        // pointer on it before the press.
        p.Keys.MoveMouse(UiSystem.Of(p.Engine).CenterOf(gas));
        p.World.Step();
        p.Keys.MouseDown();
        p.World.Step(90);
        Assert.True(p.Car.Speed > 2f, $"speed {p.Car.Speed}");
        Assert.True(Vector3.Distance(start, p.Truck.Transform.Position) > 2f);
        Assert.True(p.Gm.Tractor_Sound!.ActiveSelf, "the engine under load plays as with the key");
        p.Keys.MouseUp();
        p.World.Step(2);
        // Releasing the mouse must clear both the screen's own hold and the combined action, or
        // the vehicle would keep driving.
        Assert.False(InputSystem.Of(p.Engine).HeldFromScreen(GameAction.Throttle));
        Assert.False(InputSystem.Of(p.Engine).Held(GameAction.Throttle));
    }

    [Fact]
    public void The_buttons_name_their_keys_and_follow_a_rebinding()
    {
        var p = new PlayScene(1);
        // Forces the buttons on, so this test does not depend on which device was used last.
        SettingsService.Of(p.Engine).Update(s => s with { OnScreenButtons = OnScreenButtons.On });
        p.GetInAndStart();
        p.World.Step(2);
        Assert.Equal("Gas [W]", Caption(ButtonNamed(p, "Throttle")));
        Assert.Equal("Brake [Space]", Caption(ButtonNamed(p, "Brake")));
        Assert.Equal("Horn [H]", Caption(ButtonNamed(p, "Horn")));
        var bindings = InputSystem.Of(p.Engine).Bindings;
        // Replaces the horn's first binding; one frame later the caption must name the new key
        // without the scene being rebuilt.
        bindings.Rebind(GameAction.Horn, 0, Binding.OfKey(Key.K));
        p.World.Step();
        Assert.Equal("Horn [K]", Caption(ButtonNamed(p, "Horn")));
    }

    public static TheoryData<OnScreenButtons, bool, bool> Modes => new()
    {
        // the setting, shown after a key, shown after a mouse move
        { OnScreenButtons.Auto, false, true },
        { OnScreenButtons.On, true, true },
        { OnScreenButtons.Off, false, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_on_screen_buttons_show_as_the_setting_says(OnScreenButtons mode, bool afterKeys, bool afterMouse)
    {
        var p = new PlayScene(1);
        SettingsService.Of(p.Engine).Update(s => s with { OnScreenButtons = mode });
        p.GetInAndStart();
        var controls = p.Engine.FindObjectOfType<OnScreenControls>()!;
        // Makes the keyboard the last device used. Under Auto this hides the buttons, and the
        // mouse moves below bring them back.
        p.Keys.Tap(Key.H);
        p.World.Step(3);
        Assert.Equal(afterKeys, controls.Controls.All(c => c.ActiveSelf));
        p.Keys.MoveMouse(300, 300);
        p.World.Step();
        // A second position a frame after the first, so the pointer has certainly moved between
        // frames.
        p.Keys.MoveMouse(340, 320);
        p.World.Step(2);
        Assert.Equal(afterMouse, controls.Controls.All(c => c.ActiveSelf));
    }
}

/// <summary>The level-2 loader arm answers its bound keys as it does its buttons, and the buttons and
/// the rig line name those keys.</summary>
[Collection(GameStatics.Name)]
public class LoaderKeyTests
{
    [Fact]
    public void The_loader_arm_keys_lift_and_lower_it_and_are_named_on_screen()
    {
        var p = new PlayScene(2);
        p.GetInAndStart();
        var spot = p.Truck.Bundle_Machine_Position!.Transform;
        var body = p.Body;
        // Places the tractor 8 units behind the spot and facing along it, so DriveTo has a
        // straight run.
        p.Truck.Transform.Position = spot.Position + spot.Forward * -8f;
        p.Truck.Transform.Rotation = spot.Rotation;
        p.World.Step();
        Assert.True(p.DriveTo(spot.Position, 0.5f, 60 * 30));
        // Waits until the loader is fitted, the black panel has gone and the body is no longer
        // kinematic; up to then the hand-over is still in progress.
        Assert.True(p.World.StepUntil(() => p.Truck.Bundle_Machine!.ActiveSelf && !p.Gm.Black_Panel!.ActiveSelf && !body.IsKinematic, 60 * 30));
        var hand = p.Engine.FindObjectOfType<LoaderKeys>()!.Hand!;
        var slider = hand.HandSlider!;
        p.World.Step(2);
        Assert.Equal(0f, slider.Value);
        p.Keys.Tap(Key.U);
        p.World.Step(2);
        // A single tap of U lifts the arm by a fixed 0.33.
        Assert.Equal(0.33f, slider.Value, 3);
        // Lowering is gradual: ten frames of J take the slider from 0.33 to somewhere between 0.2
        // and 0.3, not back to 0.
        p.Keys.Press(Key.J);
        p.World.Step(10);
        p.Keys.Release(Key.J);
        p.World.Step(2);
        Assert.InRange(slider.Value, 0.2f, 0.3f);
        Assert.Equal("Arm Up [U]", p.Engine.Find("Arm_Up")!.GetComponentInChildren<Label>()!.Text);
        var rigLine = p.Engine.Find("Rig_Hint")!.GetComponent<Label>()!;
        Assert.Equal("Bale spear: hold F with T / G     Tip the bucket: B", rigLine.Text);
    }
}

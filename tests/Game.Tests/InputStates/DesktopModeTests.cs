/*
 * Plays the loaded game through a scripted source that reports a mouse, so DesktopControls starts
 * in desktop mode with the pointer captured. Each test gets its own GameWorld from the
 * constructor, queues input on _world.Script and then runs frames, because queued input reaches
 * the game only when a frame runs. Results are read from the game objects themselves: view angles,
 * open panels, the time scale, the capture flag and the number of PhysItem objects. The later
 * tests hold the hand tool and check that the mouse then steers the carried item instead of the
 * view.
 */
using Raylib_cs;
using Sandbox.Game.Tests.Fixtures;

namespace Sandbox.Game.Tests.InputStates;

/// <summary>The game played with a captured mouse: a desktop source, driven through the same scripted input.</summary>
public sealed class DesktopModeTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly GameRefs _game;
    private readonly DesktopControls _desktop;

    public DesktopModeTests()
    {
        // Set before LoadGame, so the game already finds a mouse when it starts; the tests count
        // on desktop mode being on once the three frames have run.
        _world.Script.HasMouse = true;
        _game = _world.LoadGame();
        _desktop = _world.Host.FindObjectOfType<DesktopControls>()!;
        _world.Frames(3);
    }

    public void Dispose() => _world.Dispose();

    private int Placed => _world.Host.FindObjectsOfType<PhysItem>().Count;

    /// <summary>
    /// Heading in degrees: +Z is turned by the player's rotation and atan2(x, z) is taken, so +Z
    /// gives 0 and +X gives 90. The result stays within -180 to 180, so a check such as yaw + 10
    /// holds only while the turn does not cross that seam.
    /// </summary>
    private float Yaw
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, _game.Player.PlayerRotation);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>
    /// Press and release are both queued before a frame runs, so the game has to catch a key that
    /// goes down and up within one frame. The second frame gives panels and capture time to follow.
    /// </summary>
    private void TapKey(KeyboardKey key)
    {
        _world.Script.PressKey(key);
        _world.Script.ReleaseKey(key);
        _world.Frames(2);
    }

    /// <summary>
    /// The first row moves 100 by 40 pixels at 0.1 degrees each: yaw grows by 10 and pitch drops by
    /// 4. The second turns -40 * 0.25 = -10 and pitches by -5. The third repeats the first with the
    /// Y axis inverted, so only the sign of the pitch change flips, to +4.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, 100f, 40f)]
    [InlineData(0.25f, false, -40f, 20f)]
    [InlineData(0.1f, true, 100f, 40f)]
    public void MouseMotion_TurnsTheView_ByTheSettingsDegreesPerPixel(float sens, bool invert, float dx, float dy)
    {
        _game.Settings.SetMouseSensitivity(sens);
        if (invert) _game.Settings.PressCheckBoxInvertY();
        float yaw = Yaw, pitch = _game.Player.Pitch;

        _world.Script.MoveMouse(new Vector2(dx, dy)); // y up: away from the player
        _world.Frame();

        Assert.Equal(yaw + dx * sens, Yaw, 2);
        // Pitch grows downward; moving the mouse away looks up unless inverted.
        Assert.Equal(pitch + (invert ? dy : -dy) * sens, _game.Player.Pitch, 2);
        // Motion alone must not count as a click, so nothing has been placed.
        Assert.Equal(0, Placed);
    }

    /// <summary>
    /// The two bad values are handled differently: NaN cannot be clamped and gives the default,
    /// while a number that is too large, such as 50, is cut to the maximum.
    /// </summary>
    [Fact]
    public void BadSensitivity_FallsBackWithAWarning()
    {
        _game.Settings.SetMouseSensitivity(float.NaN);
        Assert.Equal(SettingsManager.DefaultMouseSensitivity, _game.Settings.MouseSensitivity);
        _game.Settings.SetMouseSensitivity(50f);
        Assert.Equal(SettingsManager.MaxMouseSensitivity, _game.Settings.MouseSensitivity);
    }

    [Fact]
    public void FieldOfView_ChangesTheViewAtOnce_IsKeptForTheNextVisit_AndBadValuesFallBack()
    {
        Assert.Equal(SettingsManager.DefaultFieldOfView, _game.Camera.FieldOfView);
        _game.Settings.PressButtonOpenSettings();
        _game.Settings.SetFieldOfView(85f);
        _world.Frame();
        Assert.Equal(85f, _game.Camera.FieldOfView);
        // Saving comes before the second load, which can only learn of the 85 degrees through what
        // was stored.
        _game.Settings.PressButtonSave();

        // Loads the game again in the same world; the new references are used from here on, since
        // _game still points at the first load.
        var again = _world.LoadGame();
        _world.Frames(2);
        Assert.Equal(85f, again.Camera.FieldOfView);

        again.Settings.SetFieldOfView(float.NaN);
        Assert.Equal(SettingsManager.DefaultFieldOfView, again.Settings.FieldOfView);
        again.Settings.SetFieldOfView(170f);
        Assert.Equal(SettingsManager.MaxFieldOfView, again.Settings.FieldOfView);
    }

    /// <summary>
    /// Walks through the spawn menu, the pause menu and the settings in turn. The pause is
    /// recognised by its time scale of 0, and the pointer has to change hands even while scaled
    /// time stands still.
    /// </summary>
    [Fact]
    public void Pointer_IsCapturedInPlay_FreedByEveryPanel_AndCapturedAgainWhenItCloses()
    {
        Assert.True(_desktop.DesktopMode);
        Assert.True(_world.Script.PointerCaptured);

        TapKey(KeyboardKey.Q);
        Assert.True(_game.Spawn.IsOpen);
        Assert.False(_world.Script.PointerCaptured);
        TapKey(KeyboardKey.Q);
        Assert.False(_game.Spawn.IsOpen);
        Assert.True(_world.Script.PointerCaptured);

        TapKey(KeyboardKey.Escape);
        Assert.Equal(0f, _world.Host.Time.TimeScale);
        Assert.False(_world.Script.PointerCaptured);
        TapKey(KeyboardKey.Escape);
        Assert.Equal(1f, _world.Host.Time.TimeScale);
        Assert.True(_world.Script.PointerCaptured);

        _world.Press("PressButtonOpenSettings");
        _world.Frames(2);
        Assert.False(_world.Script.PointerCaptured);
    }

    /// <summary>
    /// The first Q opens the menu, the second closes it with Guns chosen and the third opens it
    /// again. Assert.Single also proves that exactly one tab is active, so the old tab was not left
    /// showing beside it.
    /// </summary>
    [Fact]
    public void SpawnMenu_OpensAgainOnItsLastTab()
    {
        TapKey(KeyboardKey.Q);
        _game.Spawn.PressButtonShowTab("Guns");
        TapKey(KeyboardKey.Q);
        TapKey(KeyboardKey.Q);
        Assert.True(_game.Spawn.IsOpen);
        var shown = Assert.Single(_game.Spawn._Tabs, t => t.SceneObject.ActiveSelf);
        Assert.Equal("Guns", shown.TabName);
    }

    /// <summary>
    /// Checks both ends of the trigger: a click that begins and ends between two frames must not be
    /// lost, and a button held for 60 frames must repeat.
    /// </summary>
    [Fact]
    public void ClickWithinOneFrame_PlacesOneProp_AndHoldingKeepsPlacing()
    {
        _world.Script.PressMouseButton(MouseButton.Left);
        _world.Script.ReleaseMouseButton(MouseButton.Left);
        _world.Frames(3);
        Assert.Equal(1, Placed);

        _world.Frames(30);
        _world.Script.PressMouseButton(MouseButton.Left);
        _world.Frames(60);
        _world.Script.ReleaseMouseButton(MouseButton.Left);
        _world.Frames(3);
        // The count includes the item from the first click, so the hold itself placed between two
        // and five. A range is used because the exact number depends on the gun's pace.
        Assert.InRange(Placed, 3, 6);
    }

    [Fact]
    public void ClickThatClosesAPanel_DoesNotFireOnceThePointerIsCapturedAgain()
    {
        TapKey(KeyboardKey.Escape);
        // Held from the panel into play: only a press that starts captured may fire.
        _world.Script.PressMouseButton(MouseButton.Left);
        _world.Frame();
        TapKey(KeyboardKey.Escape);
        _world.Frames(10);
        _world.Script.ReleaseMouseButton(MouseButton.Left);
        _world.Frames(3);
        // Without this check the zero below would prove little, as a panel that was still open
        // would also keep the gun quiet.
        Assert.True(_world.Script.PointerCaptured);
        Assert.Equal(0, Placed);
    }

    [Fact]
    public void ATouch_BringsTheTouchControlsBack_AndHTogglesThem()
    {
        var touchHud = _desktop._TouchHud!;
        Assert.False(touchHud.ActiveSelf);
        Assert.True(_desktop._KeyHints!.ActiveSelf);

        // One touch is enough to leave desktop mode: the touch HUD replaces the key hints and the
        // pointer is let go. H then has to undo all of it.
        _world.Script.Tap(3, new Vector2(50, 50));
        _world.Frames(2);
        Assert.False(_desktop.DesktopMode);
        Assert.True(touchHud.ActiveSelf);
        Assert.False(_desktop._KeyHints.ActiveSelf);
        Assert.False(_world.Script.PointerCaptured);

        TapKey(KeyboardKey.H);
        Assert.True(_desktop.DesktopMode);
        Assert.False(touchHud.ActiveSelf);
        Assert.True(_world.Script.PointerCaptured);
    }

    /// <summary>
    /// While R is held with a carried item, mouse motion goes to the item's rotation and the view
    /// must stand still. Shift rounds the turn to steps of 45 degrees.
    /// </summary>
    [Fact]
    public void HoldingR_WhileTheHandCarries_TheMouseTurnsTheItem_NotTheView_ShiftInWholeSteps()
    {
        Spawn.BuildTools.Place(_game, Spawn.BuildTools.Eye + new Vector3(5, 0, 0));
        var hand = Spawn.BuildTools.Hold<ToolHand>(_world, _game, "Hand");
        Spawn.BuildTools.Aim(_game);
        _world.Script.PressMouseButton(MouseButton.Left);
        _world.Frame();
        Assert.NotNull(hand.Carried);
        // A known sensitivity makes the pixel counts below readable: 250 pixels are 25 degrees,
        // which is nearer to 45 than to 0, and 100 pixels are 10 degrees.
        _game.Settings.SetMouseSensitivity(0.1f);
        float yaw = Yaw;
        var held = hand.HoldPose.Rotation;

        _world.Script.PressKey(KeyboardKey.R);
        _world.Script.PressKey(KeyboardKey.LeftShift);
        _world.Script.MoveMouse(new Vector2(250, 0)); // 25 degrees: one 45 degree step
        Spawn.BuildTools.Aim(_game);
        _world.Frame();
        Assert.True(hand.Turning);
        Assert.Equal(yaw, Yaw, 3);
        Spawn.BuildTools.Aim(_game);
        _world.Frame();
        // The angle between two rotations is 2 * acos(|dot|); for 45 degrees the dot is cos(22.5),
        // about 0.924. The absolute value is needed because q and -q are the same rotation, and
        // Min keeps a rounding error above 1 from turning Acos into NaN.
        float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(held, hand.HoldPose.Rotation)))) * MathX.Rad2Deg;
        Assert.Equal(45f, turned, 1);
        Assert.Equal(0, _game.Guns.PlacementTurns); // R with the hand is not the ghost's turn

        _world.Script.ReleaseKey(KeyboardKey.R);
        _world.Script.ReleaseKey(KeyboardKey.LeftShift);
        _world.Script.MoveMouse(new Vector2(100, 0));
        _world.Frame();
        Assert.False(hand.Turning);
        // Exactly 10 degrees from the starting yaw: the 250 pixels spent on the item were not
        // saved up and added to the view after R was released.
        Assert.Equal(yaw + 10f, Yaw, 2);
    }

    [Fact]
    public void TheHand_ByMouse_HoldGrabs_TheWheelPushes_TheRightButtonFreezes_AndZUndoes()
    {
        var crate = Spawn.BuildTools.Place(_game, Spawn.BuildTools.Eye + new Vector3(5, 0, 0));
        var hand = Spawn.BuildTools.Hold<ToolHand>(_world, _game, "Hand");
        Spawn.BuildTools.Aim(_game);
        _world.Script.PressMouseButton(MouseButton.Left);
        _world.Frame();
        Assert.Same(crate, hand.Carried);
        float d = hand.Distance;
        _world.Script.Scroll(2);
        _world.Frame();
        Assert.Equal(d + 2 * ToolHand.WheelStep, hand.Distance, 3);
        Assert.Same(hand, _game.Guns.CurrentGun); // the wheel moved the load, not the slot

        // The right button is clicked while the left still holds the crate, and the left is let go
        // only afterwards. The crate must stay frozen through that release and the 30 frames after
        // it.
        _world.Script.PressMouseButton(MouseButton.Right);
        _world.Script.ReleaseMouseButton(MouseButton.Right);
        _world.Frame();
        _world.Script.ReleaseMouseButton(MouseButton.Left);
        _world.Frames(30);
        Assert.True(crate.IsFrozen);
        Assert.Null(hand.Carried);
        var hung = crate.Transform.Position;

        TapKey(KeyboardKey.Z);
        Assert.False(crate.IsFrozen);
        // The two frames run by the tap are enough for the crate to have left the place where it
        // hung.
        Assert.NotEqual(hung, crate.Transform.Position);
        // Control has to stay down for the whole tap, since it makes Y the redo key; redo then
        // brings back both the freeze and the exact position.
        _world.Script.PressKey(KeyboardKey.LeftControl);
        TapKey(KeyboardKey.Y);
        _world.Script.ReleaseKey(KeyboardKey.LeftControl);
        Assert.True(crate.IsFrozen);
        Assert.Equal(hung, crate.Transform.Position);
    }
}

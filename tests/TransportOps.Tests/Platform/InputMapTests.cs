/*
 * Drives an input map on a simulated host: a test sets keys, sticks, mouse or writes from code,
 * runs a frame with Step and then reads the actions. Writes are seen from the next frame, so the
 * order of set, step and read matters throughout. Fresh builds the host and its map, and
 * DownWhileHeld tries one key for one frame. Tests of stored bindings either open a second host on
 * the same settings file or write that file by hand before the first host starts. The rest covers
 * conflicts, capture, suspension, modifiers, the on-screen joystick and the device in use.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>The input map: devices and other writers turn into actions, rebinding moves an action to a new
/// key, the bindings persist in the settings store and survive a bad entry.</summary>
public sealed class InputMapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder or the
    /// settings file in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("input-map-tests").FullName;
    private string StorePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs one frame before handing out the map. Calling it again with the same path stands for a
    /// restart: the second host knows only what the first one wrote to disk.
    /// </summary>
    private static (TestHost Host, InputMap<GameAction> Map) Fresh(string? path = null)
    {
        var host = new TestHost(path);
        host.Step();
        return (host, GameInput.Of(host.Engine));
    }

    /// <summary>Holds <paramref name="key"/> for one frame, then lets go for one.</summary>
    private static bool DownWhileHeld(TestHost host, InputMap<GameAction> map, Key key, GameAction action)
    {
        host.Input.Press(key);
        host.Step();
        // Read between the two steps, while the key is still down. The step after the release lets
        // the map see it, so calls can follow one another without a leftover press.
        bool down = map.IsDown(action);
        host.Input.Release(key);
        host.Step();
        return down;
    }

    /// <summary>
    /// Slot 0 is the main key and slot 1 the alternative; the last column is the default key in
    /// that slot.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Drive, 0, Key.I, Key.W)]
    [InlineData(GameAction.Drive, 1, Key.K, Key.Up)]
    [InlineData(GameAction.Fire, 0, Key.G, Key.LeftControl)]
    [InlineData(GameAction.Ok, 0, Key.Space, Key.Enter)]
    [InlineData(GameAction.TurnLeft, 0, Key.Z, Key.Q)]
    public void ARebindKey_DrivesTheAction_AndTheOldKeyNoLongerDoes(GameAction action, int slot, Key newKey, Key oldKey)
    {
        var (host, map) = Fresh();
        // The old key must work before the rebind, or the last check would also pass for a key
        // that never did anything.
        Assert.True(DownWhileHeld(host, map, oldKey, action));

        map.Rebind(action, slot, newKey);

        Assert.True(DownWhileHeld(host, map, newKey, action));
        Assert.False(DownWhileHeld(host, map, oldKey, action));
    }

    [Fact]
    public void PressedAndReleased_HoldForOneFrame_AndWritersAreSeenFromTheNextFrame()
    {
        var (host, map) = Fresh();
        host.Input.Press(Key.H);
        host.Step();
        Assert.True(map.WasPressed(GameAction.Horn));
        host.Step();
        Assert.True(map.IsDown(GameAction.Horn));
        Assert.False(map.WasPressed(GameAction.Horn));
        host.Input.Release(Key.H);
        host.Step();
        Assert.True(map.WasReleased(GameAction.Horn));

        // A hold from code is latched by the next Step just as a key is: IsDown stays false until
        // then, and the hold first shows up as a press.
        map.Hold(GameAction.Rise, InputSource.Screen);
        Assert.False(map.IsDown(GameAction.Rise));
        host.Step();
        Assert.True(map.WasPressed(GameAction.Rise));
        map.Release(GameAction.Rise, InputSource.Screen);
        host.Step();
        Assert.False(map.IsDown(GameAction.Rise));
    }

    [Fact]
    public void TheLeftStick_GivesAnalogueSteering_BeyondItsDeadZone()
    {
        var (host, map) = Fresh();
        host.Input.LeftStick = new Vector2(-0.4f, 0.1f);
        host.Step();
        // Axis counts its first action as negative, so a SteerLeft value of 0.4 reads as -0.4. The
        // deflection comes through as it is, not stretched to make up for the dead zone; the 4 is
        // the number of decimals compared.
        Assert.Equal(-0.4f, map.Axis(GameAction.SteerLeft, GameAction.SteerRight), 4);
        Assert.Equal(0f, map.Value(GameAction.Brake)); // 0.1 lies in the dead zone
        Assert.False(map.IsDown(GameAction.SteerLeft)); // less than half way is not "down"
    }

    [Fact]
    public void Aim_IsMouseMotionWhileFireOrAimIsHeld_PlusTheRightStick()
    {
        var (host, map) = Fresh();
        // Mouse aim comes from the change in position between frames, so this first position only
        // sets the starting point.
        host.Input.MousePosition = new Vector2(100, 100);
        host.Step();
        host.Input.MousePosition = new Vector2(130, 80);
        host.Step();
        Assert.Equal(Vector2.Zero, map.Aim); // the mouse alone only moves the pointer

        host.Input.Press(Key.LeftControl);
        host.Input.MousePosition = new Vector2(150, 90);
        host.Step();
        Assert.Equal(new Vector2(2f, -1f), map.Aim); // 20 px right, 10 px down, at 0.1 a pixel
        host.Input.Release(Key.LeftControl);

        host.Input.SetMouse(MouseButton.Right, true);
        // Only the right button is held in this frame. Moving from y 90 to y 70 is 20 pixels up,
        // which gives +2: screen y grows downwards, aim y upwards.
        host.Input.MousePosition = new Vector2(150, 70);
        host.Step();
        Assert.Equal(new Vector2(0f, 2f), map.Aim);
        host.Input.SetMouse(MouseButton.Right, false);

        // The mouse stays where it was and adds nothing. The stick is not scaled like pixels, but
        // its y is flipped as well, so -0.8 becomes 0.8.
        host.Input.RightStick = new Vector2(0.5f, -0.8f);
        host.Step();
        Assert.Equal(new Vector2(0.5f, 0.8f), map.Aim);
    }

    [Fact]
    public void TheBindings_SurviveARestart()
    {
        var (host, map) = Fresh(StorePath);
        map.Rebind(GameAction.Horn, 0, Key.J);
        map.RebindPad(GameAction.Fire, PadInput.LeftTrigger);
        // Without this frame the second host would find no rebinding in the file.
        host.Step(); // the store is written at the end of the frame

        var (again, map2) = Fresh(StorePath);
        Assert.Equal(Key.J, map2.Bindings[GameAction.Horn].Key1);
        Assert.Equal(PadInput.LeftTrigger, map2.Bindings[GameAction.Fire].Pad);
        Assert.True(DownWhileHeld(again, map2, Key.J, GameAction.Horn));
        Assert.False(DownWhileHeld(again, map2, Key.H, GameAction.Horn));
        // Bindings the game wrote itself must load without a warning.
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("Input bindings", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(GameAction.Horn, Key.C, new[] { GameAction.Camera })]
    [InlineData(GameAction.Fire, Key.W, new[] { GameAction.Drive })]
    [InlineData(GameAction.Drive, Key.R, new[] { GameAction.Lift, GameAction.Rise })]
    [InlineData(GameAction.Rise, Key.Q, new GameAction[0])] // turning is the helicopter's, rising the submarine's
    [InlineData(GameAction.Ok, Key.W, new GameAction[0])] // dialogs and driving never listen at once
    [InlineData(GameAction.Drive, Key.Up, new GameAction[0])] // its own alternative key moves to the main slot
    public void ARebindingReports_TheActionsOfASharedContextThatUseTheKey(GameAction action, Key key, GameAction[] expected)
    {
        var (_, map) = Fresh();
        // A conflict is reported, not refused: the key is bound even when other actions use it, as
        // the check of Key1 shows.
        var conflicts = map.Rebind(action, 0, key);
        Assert.Equal(expected, conflicts);
        Assert.Equal(key, map.Bindings[action].Key1);
        // HasConflict works from the bindings as they now stand and must agree with the list
        // Rebind returned.
        Assert.Equal(expected.Length > 0, map.Bindings.HasConflict(action));
    }

    /// <summary>
    /// The first two rows spoil the whole entry, the others a single action: an unknown key name,
    /// an unknown pad name, three keys for two slots, a number for a key, and text where an object
    /// belongs. The "7" row matters because .NET enum parsing accepts a number in place of a name.
    /// </summary>
    public static TheoryData<string, GameAction> CorruptEntries => new()
    {
        { "not json at all", GameAction.Drive },
        { "[1, 2, 3]", GameAction.Drive },
        { "{\"Drive\": {\"keys\": [\"NoSuchKey\"], \"pad\": \"A\"}}", GameAction.Drive },
        { "{\"Fire\": {\"keys\": [\"G\"], \"pad\": \"Trigger9\"}}", GameAction.Fire },
        { "{\"Horn\": {\"keys\": [\"A\", \"B\", \"C\"]}}", GameAction.Horn },
        { "{\"Horn\": {\"keys\": [\"7\"]}}", GameAction.Horn },
        { "{\"Horn\": \"H\"}", GameAction.Horn },
    };

    [Theory]
    [MemberData(nameof(CorruptEntries))]
    public void ACorruptBindingsEntry_FallsBackToTheDefaults_WithALogLine(string stored, GameAction affected)
    {
        // The entry has to be on disk before Fresh makes the host, which loads its bindings from
        // that file.
        var store = new SettingsStore(StorePath);
        store.SetString(GameControls.BindingsKey, stored);
        store.Save();

        var (host, map) = Fresh(StorePath);
        Assert.Equal(GameControls.DefaultBinding(affected), map.Bindings[affected]);
        Assert.Single(host.Log.Lines, l => l.Contains("Input bindings", StringComparison.Ordinal));
        // The default must work as a key, not just be listed in the bindings.
        Assert.True(DownWhileHeld(host, map, GameControls.DefaultBinding(affected).Key1, affected));
    }

    [Fact]
    public void ABadEntryForOneAction_KeepsTheOthersAsStored()
    {
        var store = new SettingsStore(StorePath);
        store.SetString(GameControls.BindingsKey, "{\"Drive\": {\"keys\": [\"Bogus\"]}, \"Horn\": {\"keys\": [\"J\"], \"pad\": \"None\"}}");
        store.Save();
        var (host, map) = Fresh(StorePath);
        Assert.Equal(GameControls.DefaultBinding(GameAction.Drive), map.Bindings[GameAction.Drive]);
        // Only one key is stored, so the second slot is empty rather than filled from the
        // defaults.
        Assert.Equal(new ActionBinding(Key.J, Key.None, PadInput.None), map.Bindings[GameAction.Horn]);
        Assert.Contains(host.Log.Lines, l => l.Contains("Drive", StringComparison.Ordinal));
    }

    [Fact]
    public void ABindingsEntryOfAnotherType_FallsBackToTheDefaults_WithALogLine()
    {
        var store = new SettingsStore(StorePath);
        // A number under the key where the bindings are otherwise stored as text.
        store.SetInt(GameControls.BindingsKey, 12);
        store.Save();
        var (host, map) = Fresh(StorePath);
        Assert.Equal(GameControls.DefaultBinding(GameAction.Fire), map.Bindings[GameAction.Fire]);
        Assert.Single(host.Log.Lines, l => l.Contains("Input bindings", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTextForm_RoundTripsEveryBinding()
    {
        var b = new InputBindings<GameAction>(new GameControls());
        // Changes two bindings first, so a Parse that ignored the text and returned the defaults
        // would fail the comparison.
        b.Rebind(GameAction.Aim, 1, Key.Keypad5);
        b.RebindPad(GameAction.Horn, PadInput.RightStickDown);
        var problems = new List<string>();
        var back = InputBindings<GameAction>.Parse(b.Profile, b.Serialize(), problems);
        Assert.Empty(problems);
        foreach (var a in Enum.GetValues<GameAction>()) Assert.Equal(b[a], back[a]);
    }

    [Fact]
    public void ACapture_SilencesEveryAction_AndTheKeyHeldAtItsEndStaysSilentUntilReleased()
    {
        var (host, map) = Fresh();
        // A capture belongs to the object that began it, so the same one is passed to EndCapture.
        var owner = new object();
        map.BeginCapture(owner);
        host.Input.Press(Key.Escape);
        host.Step();
        Assert.False(map.IsDown(GameAction.Pause));
        map.EndCapture(owner);
        // Escape has been down since the capture. If it acted now, the key just picked in a
        // rebinding dialog would also trigger its action.
        host.Step();
        Assert.False(map.IsDown(GameAction.Pause)); // still the same press
        host.Input.Release(Key.Escape);
        host.Step();
        // After one release a new press counts again, so the silence does not outlast the held
        // key.
        Assert.True(DownWhileHeld(host, map, Key.Escape, GameAction.Pause));
    }

    [Theory]
    [InlineData(Key.LeftAlt, GameAction.Ok, false)]
    [InlineData(Key.RightControl, GameAction.Ok, false)]
    [InlineData(Key.LeftShift, GameAction.Horn, true)] // Shift is Boost on the road: a game key, not a modifier
    [InlineData(Key.LeftControl, GameAction.Camera, true)] // Control is Fire
    [InlineData(Key.LeftControl, GameAction.Ok, false)] // but not in a dialog
    public void APressWithAModifier_CountsAloneOnlyWhenTheModifierIsAGameKeyThere(Key modifier, GameAction action, bool alone)
    {
        var (host, map) = Fresh();
        // The modifier goes down a frame earlier, so it is already held when the action's own key
        // is pressed.
        host.Input.Press(modifier);
        host.Step();
        host.Input.Press(map.Bindings[action].Key1);
        host.Step();
        // The plain press is reported in every row; only WasPressedAlone depends on the modifier.
        // Left Control with Camera counts as alone because Fire is a control there, but with Ok it
        // does not.
        Assert.True(map.WasPressed(action));
        Assert.Equal(alone, map.WasPressedAlone(action));
    }

    [Fact]
    public void KeysDoNotMoveTheOnScreenJoystick_OnlyAPointerOrCodeDoes()
    {
        // The submarine and the helicopter read the keys through the map themselves, shown or not the stick.
        var host = new TestHost();
        Joystick stick = null!;
        host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            stick = e.CreateObject("Stick", canvas).AddComponent<Joystick>();
            stick.Size = new Vector2(200, 200);
            stick.PromptActions = GameInput.StickPrompt(e);
        });
        host.Input.Press(Key.D);
        host.Step(2);
        Assert.Equal(0f, stick.Horizontal);
        // The prompt still names the driving keys, although pressing them leaves the stick at
        // rest.
        Assert.Equal("W A S D", stick.PromptText);

        var r = stick.CanvasRect;
        // The target is a full width left of the centre, twice the distance to the edge, so the
        // expected -1 also shows that the deflection is limited.
        stick.DragTo(new Vector2(r.Center.X - r.Width, r.Center.Y));
        host.Step();
        Assert.Equal(-1f, stick.Horizontal);
        stick.ReleaseDrag();
        host.Step();
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void BindingTheSameKeyIntoBothSlots_LeavesItInTheNewSlotOnly()
    {
        var (host, map) = Fresh();
        // Drive starts with W and Up. W moves to slot 1 and replaces Up, which leaves slot 0
        // empty; the next rebind moves it back and empties slot 1. Up is not restored, so it no
        // longer drives at the end.
        map.Rebind(GameAction.Drive, 1, Key.W); // W is already the main key
        Assert.Equal(new ActionBinding(Key.None, Key.W, PadInput.LeftStickUp), map.Bindings[GameAction.Drive]);
        map.Rebind(GameAction.Drive, 0, Key.W);
        Assert.Equal(new ActionBinding(Key.W, Key.None, PadInput.LeftStickUp), map.Bindings[GameAction.Drive]);
        Assert.Empty(map.Bindings.KeyConflicts(GameAction.Drive, Key.W)); // never a conflict with itself
        Assert.True(DownWhileHeld(host, map, Key.W, GameAction.Drive));
        Assert.False(DownWhileHeld(host, map, Key.Up, GameAction.Drive));
    }

    [Fact]
    public void ABindingsEntryFullOfUnknownActions_WarnsBrieflyOnce_AndIsWrittenBackClean()
    {
        var text = new System.Text.StringBuilder("{");
        // One warning line per unknown action would flood the log, so the entry is made large
        // enough to show that the message is capped.
        for (int i = 0; i < 50_000; i++) text.Append($"\"Ghost{i}\": {{\"keys\": [\"W\"]}}, ");
        text.Append("\"Horn\": {\"keys\": [\"J\"], \"pad\": \"None\"}}");
        var store = new SettingsStore(StorePath);
        store.SetString(GameControls.BindingsKey, text.ToString());
        store.Save();

        var (host, map) = Fresh(StorePath);
        var warning = Assert.Single(host.Log.Lines, l => l.Contains("Input bindings", StringComparison.Ordinal));
        Assert.True(warning.Length < 400, $"a {warning.Length}-character warning");
        // 50,000 unknown names less 49,997 leaves three that are not covered by the count.
        Assert.Contains("49997 more unknown actions", warning);
        Assert.Equal(Key.J, map.Bindings[GameAction.Horn].Key1); // what could be read is kept
        host.Step(); // the store is written at the end of the frame

        var (again, map2) = Fresh(StorePath);
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("Input bindings", StringComparison.Ordinal));
        Assert.Equal(Key.J, map2.Bindings[GameAction.Horn].Key1);
        // A new store reads the file itself, so this checks what was written and not what a host
        // holds in memory.
        Assert.DoesNotContain("Ghost", new SettingsStore(StorePath).GetString(GameControls.BindingsKey, ""));
    }

    [Fact]
    public void WhileSuspended_ThePickedActionsReadReleased_AndTheOthersStillAct()
    {
        var (host, map) = Fresh();
        host.Input.Press(Key.W);
        host.Input.Press(Key.LeftControl);
        host.Step();
        // The predicate picks the actions to silence. W and Left Control stay down throughout, so
        // the false readings below come from the suspension and not from a release.
        map.Suspend(a => a is GameAction.Drive or GameAction.Fire);
        // With Fire held this motion would normally turn into aim, so the zero below is a real
        // check.
        host.Input.MousePosition = new Vector2(40, 40);
        host.Step();
        Assert.False(map.IsDown(GameAction.Drive));
        Assert.Equal(0f, map.Axis(GameAction.Brake, GameAction.Drive));
        Assert.Equal(Vector2.Zero, map.Aim); // the guns do not aim either
        Assert.True(DownWhileHeld(host, map, Key.Enter, GameAction.Ok));
        // Null lifts the suspension. Unlike the end of a capture, a key still held acts at once
        // without being released first.
        map.Suspend(null);
        host.Step();
        Assert.True(map.IsDown(GameAction.Drive)); // the key still held acts again
    }

    [Theory]
    [InlineData(Key.W, InputDevice.Keyboard)]
    [InlineData(Key.None, InputDevice.Gamepad)]
    public void TheDeviceInUse_IsTheOneLastPressed_AndMouseMotionAloneDoesNotChangeIt(Key key, InputDevice expected)
    {
        var (host, map) = Fresh();
        Assert.Equal(InputDevice.Pointer, map.LastDevice);
        // Key.None marks the gamepad row, which presses a pad button instead of a key.
        if (key != Key.None) host.Input.Tap(key);
        else host.Input.Press(PadButton.A);
        host.Step(2);
        Assert.Equal(expected, map.LastDevice);
        host.Input.MousePosition = new Vector2(300, 200);
        host.Step();
        Assert.Equal(expected, map.LastDevice);
        // A mouse button, unlike motion, counts as use of the pointer and switches the device
        // back.
        host.Input.SetMouse(MouseButton.Left, true);
        host.Step();
        Assert.Equal(InputDevice.Pointer, map.LastDevice);
    }
}

/*
 * Checks how input action assets are read from JSON and how their actions react to devices. The
 * constructor loads and enables two fixture assets, and other tests build small assets in place to
 * try one composite, processor or button at a time. Each test follows the same path: script the
 * host's keyboard, mouse, gamepad or touch device, step a frame so the change is taken in, then
 * read the action or the callback counts. Device state lasts from frame to frame until it is
 * changed, while mouse movement counts for one frame only.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;

namespace Backroads.Engine.Tests.InputTests;

/// <summary>The two action assets the first-person player ships, read from their JSON and driven by the scripted devices.</summary>
public sealed class ActionMapTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host and its log exist before
    /// the first asset is parsed. Warnings from parsing can therefore be counted in this log.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly InputActionAsset _player;
    readonly InputActionAsset _settings;

    public ActionMapTests()
    {
        _player = InputActionAsset.FromJson(Fixture("PlayerInputActions.json"));
        _settings = InputActionAsset.FromJson(Fixture("SettingsInputActions.json"));
        _player.Enable();
        _settings.Enable();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The path starts at the folder of the test binaries and not at the working directory, so the
    /// fixtures have to be copied to the output.
    /// </summary>
    internal static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Input", "Fixtures", name));

    /// <summary>
    /// A wrong name throws here, which is what makes the null-forgiving mark valid and keeps a
    /// typing error from showing up as a null reference later.
    /// </summary>
    InputAction Player(string name) => _player.FindAction("Player/" + name, throwIfNotFound: true)!;

    /// <summary>Counts every callback of an action, and keeps the last value and device seen.</summary>
    sealed class Recorder
    {
        /// <summary>
        /// The counts only grow and are never reset, so a test compares totals since the recorder
        /// was made.
        /// </summary>
        public int Started, Performed, Canceled;
        public Vector2 LastValue;
        public InputDevice? LastDevice;

        /// <summary>
        /// Counting begins with this subscription, so a recorder must be made before the step whose
        /// callbacks it should see. Started leaves LastValue alone; a cancel overwrites it, which
        /// lets a test check that the value went back to zero.
        /// </summary>
        public Recorder(InputAction action)
        {
            action.Started += _ => Started++;
            action.Performed += c => { Performed++; LastValue = c.ReadValue<Vector2>(); LastDevice = c.Control?.Device; };
            action.Canceled += c => { Canceled++; LastValue = c.ReadValue<Vector2>(); };
        }
    }

    [Fact]
    public void Assets_read_with_their_maps_actions_bindings_and_schemes()
    {
        Assert.Equal("PlayerInputActions", _player.Name);
        var map = _player.FindActionMap("Player", throwIfNotFound: true)!;
        Assert.Equal(new[] { "Move", "Look", "Jump", "Sprint", "Sit", "Lean" }, map.Actions.Select(a => a.Name));
        Assert.Equal(new[] { InputActionType.Value, InputActionType.Value, InputActionType.Button, InputActionType.Value, InputActionType.Button, InputActionType.Value },
            map.Actions.Select(a => a.Type));
        Assert.Equal(24, map.Bindings.Count());
        // The composite itself counts as one binding and its parts as eight, two key sets with
        // four directions each, which makes 9.
        Assert.Equal(9, Player("Move").Bindings.Count(b => b.IsComposite || b.IsPartOfComposite));
        // Sit's first binding has no group. The binding mask test depends on this, because a group
        // mask then leaves it out.
        Assert.Equal("", Player("Sit").Bindings[0].Groups);
        Assert.Equal(new[] { "KeyboardMouse", "Gamepad", "Xbox Controller", "PS4 Controller" }, _player.ControlSchemes.Select(s => s.Name));
        Assert.Equal(2, _player.FindControlSchemeIndex("Xbox Controller"));
        Assert.Equal(3, _player.ControlSchemes[1].DeviceRequirements.Count);
        Assert.True(_player.ControlSchemes[1].DeviceRequirements.All(d => d.IsOptional));

        var open = _settings.FindAction("Settings/Open", throwIfNotFound: true)!;
        Assert.Equal(InputActionType.Button, open.Type);
        Assert.Empty(_settings.ControlSchemes);
        // The map exists but the action doesn't, so this covers the lookup of the action; a
        // missing name is an ArgumentException when throwing is asked for.
        Assert.Throws<ArgumentException>(() => _settings.FindAction("Settings/Close", throwIfNotFound: true));
        Assert.Equal(0, _host.Log.Count(LogLevel.Warning));
    }

    public static TheoryData<KeyCode[], float, float> MoveCases => new()
    {
        { new[] { KeyCode.W, KeyCode.D }, 1, 1 },          // digital mode: the diagonal is not normalised
        { new[] { KeyCode.W, KeyCode.UpArrow }, 0, 1 },    // both key sets feed the same composite
        { new[] { KeyCode.W, KeyCode.S }, 0, 0 },
        { new[] { KeyCode.A, KeyCode.DownArrow }, -1, -1 },
        { new[] { KeyCode.LeftArrow, KeyCode.D }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void Move_reads_the_held_keys(KeyCode[] keys, float x, float y)
    {
        // W gives +1 and S gives -1 on the same axis, so holding both sums to 0, and the same goes
        // for left and right.
        _host.Keyboard.Press(keys);
        _host.Step();
        Assert.Equal(new Vector2(x, y), Player("Move").ReadValue<Vector2>());
    }

    // A 2D composite on the keys and on the two triggers (half pressed, exactly the press point, reads as pressed
    // in the digital modes): no mode normalises the digital vector, 1 keeps it digital, 2 passes the analog values.
    public static TheoryData<string, string, float, float> CompositeModes => new()
    {
        { "2DVector", "keys", 0.70710677f, 0.70710677f },
        { "2DVector(mode=0)", "keys", 0.70710677f, 0.70710677f },
        { "2DVector(mode=1)", "keys", 1, 1 },
        { "2DVector(mode=2)", "keys", 1, 1 },
        { "2DVector", "triggers", 0.70710677f, 0.70710677f },
        { "2DVector(mode=1)", "triggers", 1, 1 },
        { "2DVector(mode=2)", "triggers", 0.5f, 0.5f },
        { "2DVector", "up", 0, 1 },
        { "Dpad", "keys", 0.70710677f, 0.70710677f },
    };

    [Theory]
    [MemberData(nameof(CompositeModes))]
    public void A_2D_composite_reads_in_its_mode(string composite, string held, float x, float y)
    {
        // With two dollar signs a single brace is plain JSON and only double braces insert a
        // value. Up and right each have a key and a trigger, so the same composite can be fed
        // digital or analog input.
        var asset = InputActionAsset.FromJson($$"""
            { "name": "X", "maps": [ { "name": "M",
              "actions": [ { "name": "Move", "type": "Value", "expectedControlType": "Vector2" } ],
              "bindings": [
                { "path": "{{composite}}", "action": "Move", "isComposite": true },
                { "name": "up", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true },
                { "name": "up", "path": "<Gamepad>/rightTrigger", "action": "Move", "isPartOfComposite": true },
                { "name": "down", "path": "<Keyboard>/s", "action": "Move", "isPartOfComposite": true },
                { "name": "left", "path": "<Keyboard>/a", "action": "Move", "isPartOfComposite": true },
                { "name": "right", "path": "<Keyboard>/d", "action": "Move", "isPartOfComposite": true },
                { "name": "right", "path": "<Gamepad>/leftTrigger", "action": "Move", "isPartOfComposite": true } ] } ] }
            """);
        asset.Enable();
        switch (held)
        {
            case "keys": _host.Keyboard.Press(KeyCode.W, KeyCode.D); break;
            case "up": _host.Keyboard.Press(KeyCode.W); break;
            // The right trigger is bound to up and the left one to right, so this points the same
            // way as W and D. Each half press counts as a full 1 in the digital modes, and (1, 1)
            // divided by its length gives 0.7071 a side; mode 2 passes the raw 0.5.
            case "triggers":
                _host.Gamepad.SetTrigger(GamepadTrigger.Right, 0.5f);
                _host.Gamepad.SetTrigger(GamepadTrigger.Left, 0.5f);
                break;
        }
        _host.Step();
        var v = asset.FindAction("Move")!.ReadValue<Vector2>();
        // Compared to five decimals because normalising leaves rounding errors.
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
        Assert.Equal(0, _host.Log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Makes an enabled asset with a single action named "A", so the bindings passed in must name
    /// that action. The control type has to suit the later read: "Axis" for a float, "Vector2" for
    /// a vector.
    /// </summary>
    static InputActionAsset OneAction(string controlType, string bindings)
    {
        var asset = InputActionAsset.FromJson($$"""
            { "name": "X", "maps": [ { "name": "M",
              "actions": [ { "name": "A", "type": "Value", "expectedControlType": "{{controlType}}" } ],
              "bindings": [ {{bindings}} ] } ] }
            """);
        asset.Enable();
        return asset;
    }

    // Negative on Q and on the left trigger (analog), positive on E.
    public static TheoryData<string, string, float> AxisCases => new()
    {
        { "1DAxis", "neg", -1 },
        { "1DAxis", "pos", 1 },
        { "1DAxis", "both", 0 },
        { "1DAxis(whichSideWins=1)", "both", 1 },
        { "1DAxis(whichSideWins=2)", "both", -1 },
        { "1DAxis(minValue=-2,maxValue=4)", "neg", -2 },
        { "1DAxis(minValue=-2,maxValue=4)", "pos", 4 },
        { "1DAxis(minValue=-2,maxValue=4)", "both", 1 },
        { "1DAxis", "half trigger", -0.5f },
        { "1DAxis(minValue=0,maxValue=10)", "half trigger", 2.5f },
        { "1DAxis(whichSideWins=1,minValue=-2,maxValue=4)", "both", 4 },
        { "1DAxis(whichSideWins=2,minValue=-2,maxValue=4)", "half trigger and pos", -0.5f },
        { "Axis", "pos", 1 },
    };

    /// <summary>
    /// The value starts at the middle of the range and moves towards a side by how far that side is
    /// pressed. From 0 to 10 the middle is 5, and a half-pressed negative side gives 2.5. From -2
    /// to 4 the middle is 1, which is also what both sides together give. With whichSideWins=1 the
    /// positive side wins and with 2 the negative one, so a half trigger against E gives 1 - 0.5 *
    /// 3 = -0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(AxisCases))]
    public void A_1D_composite_reads_its_sides_and_range(string composite, string held, float expected)
    {
        var asset = OneAction("Axis", $$"""
            { "path": "{{composite}}", "action": "A", "isComposite": true },
            { "name": "negative", "path": "<Keyboard>/q", "action": "A", "isPartOfComposite": true },
            { "name": "negative", "path": "<Gamepad>/leftTrigger", "action": "A", "isPartOfComposite": true },
            { "name": "positive", "path": "<Keyboard>/e", "action": "A", "isPartOfComposite": true }
            """);
        // The held text is matched by parts: "half trigger and pos" passes both of the last two
        // tests and so sets the trigger and E together, while "both" presses Q and E in the first
        // two.
        if (held is "neg" or "both") _host.Keyboard.Press(KeyCode.Q);
        if (held == "both") _host.Keyboard.Press(KeyCode.E);
        if (held.EndsWith("pos", StringComparison.Ordinal)) _host.Keyboard.Press(KeyCode.E);
        if (held.StartsWith("half trigger", StringComparison.Ordinal)) _host.Gamepad.SetTrigger(GamepadTrigger.Left, 0.5f);
        _host.Step();
        Assert.Equal(expected, asset.FindAction("A")!.ReadValue<float>(), 5);
        Assert.Equal(0, _host.Log.Count(LogLevel.Warning));
    }

    // The left stick at (0.6, -0.3), length 0.6708, or the left trigger at 0.6, through each processor list.
    public static TheoryData<string, float, float> ProcessorCases => new()
    {
        { "", 0.6f, -0.3f },
        { "invertVector2", -0.6f, 0.3f },
        { "invertVector2(invertX=false)", 0.6f, 0.3f },
        { "invertVector2(invertY=false)", -0.6f, -0.3f },
        { "invert", -0.6f, 0.3f },
        { "scaleVector2(x=2,y=3)", 1.2f, -0.9f },
        { "normalizeVector2", 0.8944272f, -0.4472136f },
        { "normalizeVector2,scaleVector2(x=2,y=1)", 1.7888544f, -0.4472136f }, // applied in the order written
        { "scaleVector2(x=2,y=1),normalizeVector2", 0.9701425f, -0.2425356f },
        { "stickDeadzone(min=0.2,max=0.6)", 0.8944272f, -0.4472136f },
        { "stickDeadzone(min=0.2,max=0.9)", 0.6016f, -0.3008f },
        { "stickDeadzone(min=0.7)", 0, 0 },
        { "trigger:", 0.6f, 0 },
        { "trigger:invert", -0.6f, 0 },
        { "trigger:scale(factor=0.5)", 0.3f, 0 },
        { "trigger:clamp(min=0.1,max=0.4)", 0.4f, 0 },
        { "trigger:clamp(min=0.7,max=0.9)", 0.7f, 0 },
        { "trigger:axisDeadzone(min=0.2,max=0.8)", 0.6666667f, 0 },
        { "trigger:axisDeadzone", 0.59375f, 0 },
        { "trigger:axisDeadzone(min=0.7)", 0, 0 },
    };

    /// <summary>
    /// A dead zone rescales what lies between min and max to 0 to 1, reads 0 below min and 1 above
    /// max. For the stick it works on the length: (0.6708 - 0.2) / 0.7 = 0.6726, times the
    /// direction (0.8944, -0.4472), gives (0.6016, -0.3008). For the trigger, (0.6 - 0.2) / 0.6 =
    /// 0.6667. With no arguments the limits are 0.125 and 0.925, so 0.475 / 0.8 = 0.59375.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProcessorCases))]
    public void Processors_shape_a_binding_value(string processors, float x, float y)
    {
        // The "trigger:" prefix is this test's own switch and is cut off before the text reaches
        // the JSON. On its own it leaves an empty processor list, which checks the plain trigger
        // value.
        var trigger = processors.StartsWith("trigger:", StringComparison.Ordinal);
        if (trigger) processors = processors["trigger:".Length..];
        var asset = OneAction(trigger ? "Axis" : "Vector2",
            $$"""{ "path": "<Gamepad>/{{(trigger ? "leftTrigger" : "leftStick")}}", "processors": "{{processors}}", "action": "A" }""");
        // Both controls are set in every case, but the asset binds only one of them, so the other
        // has no effect.
        _host.Gamepad.SetStick(GamepadStick.Left, new Vector2(0.6f, -0.3f));
        _host.Gamepad.SetTrigger(GamepadTrigger.Left, 0.6f);
        _host.Step();
        var action = asset.FindAction("A")!;
        // A trigger value is put into X with Y at 0, so both kinds of case share the assertions
        // below.
        var v = trigger ? new Vector2(action.ReadValue<float>(), 0) : action.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(0, _host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_button_on_a_trigger_performs_at_the_press_point_and_releases_below_three_quarters_of_it()
    {
        var asset = InputActionAsset.FromJson("""
            { "name": "X", "maps": [ { "name": "M", "actions": [ { "name": "B", "type": "Button" } ],
              "bindings": [ { "path": "<Gamepad>/rightTrigger", "action": "B" } ] } ] }
            """);
        asset.Enable();
        var b = asset.FindAction("B")!;
        var rec = new Recorder(b);
        // trigger value, then (started, performed, canceled) so far and whether it reads pressed
        var steps = new (float trigger, int started, int performed, int canceled, bool pressed)[]
        {
            (0.3f, 1, 0, 0, false), // moved: started, short of the press point
            (0.5f, 1, 1, 0, true),  // exactly the press point performs
            (0.4f, 1, 1, 0, false), // still held: above 0.375
            (0.36f, 1, 1, 1, false), // under three quarters: released
            (0f, 1, 1, 1, false),
            (0.5f, 2, 2, 1, true),  // from rest straight to pressed: both in one frame
            (0f, 2, 2, 2, false),
            (0.2f, 3, 2, 2, false),
            (0f, 3, 2, 3, false),   // started but never pressed still cancels at rest
        };
        // The steps build on each other: the counts are running totals and the button's state
        // carries over, so a row can't be moved or removed without working out the later ones
        // again.
        foreach (var s in steps)
        {
            _host.Gamepad.SetTrigger(GamepadTrigger.Right, s.trigger);
            _host.Step();
            // IsPressed and Canceled follow different limits. At 0.4 the trigger already reads as
            // not pressed, being under 0.5, but the cancel comes only below 0.375.
            Assert.Equal((s.started, s.performed, s.canceled, s.pressed), (rec.Started, rec.Performed, rec.Canceled, b.IsPressed()));
        }
    }

    [Fact]
    public void Move_starts_performs_on_change_and_cancels_on_release()
    {
        var move = new Recorder(Player("Move"));
        _host.Keyboard.Press(KeyCode.W);
        // The value does not change while W is held, so three frames give one start and one
        // perform.
        _host.StepFrames(3);
        Assert.Equal((1, 1, 0), (move.Started, move.Performed, move.Canceled));
        // Adding D changes the value from (0, 1) to (1, 1), which performs again without a new
        // start because the action is still in progress.
        _host.Keyboard.Press(KeyCode.D);
        _host.Step();
        Assert.Equal(2, move.Performed);
        Assert.Equal(new Vector2(1, 1), move.LastValue);
        // Both keys go up in the same frame, so the value drops straight to zero and there is one
        // cancel.
        _host.Keyboard.ReleaseAll();
        _host.Step();
        Assert.Equal(1, move.Canceled);
        Assert.Equal(Vector2.Zero, move.LastValue);
    }

    [Fact]
    public void Look_scales_and_flips_the_mouse_delta_and_cancels_the_first_frame_the_mouse_rests()
    {
        var look = new Recorder(Player("Look"));
        // The binding multiplies by 0.05 and flips y, so a movement of (10, 4) reads (0.5, -0.2).
        _host.Mouse.Move(10, 4);
        _host.Step();
        Assert.Equal(0.5f, look.LastValue.X, 5);
        Assert.Equal(-0.2f, look.LastValue.Y, 5);
        Assert.Same(Mouse.Current, look.LastDevice);

        // The same movement again is fresh movement and performs again.
        _host.Mouse.Move(10, 4);
        _host.Step();
        Assert.Equal(2, look.Performed);

        // Nothing moves in this frame. A delta does not stay as a held key does, so the action
        // falls back to zero and cancels.
        _host.Step();
        Assert.Equal(1, look.Canceled);
        Assert.Equal(Vector2.Zero, look.LastValue);
        Assert.Equal(Vector2.Zero, Player("Look").ReadValue<Vector2>());
    }

    [Fact]
    public void Lean_reads_minus_one_for_Q_and_plus_one_for_E_and_the_shoulders()
    {
        var lean = Player("Lean");
        _host.Keyboard.Press(KeyCode.Q);
        _host.Step();
        Assert.Equal(-1f, lean.ReadValue<float>());
        // Q goes up and E goes down before the same step, so the action swings from -1 to 1
        // without the two sides meeting at 0.
        _host.Keyboard.Release(KeyCode.Q);
        _host.Keyboard.Press(KeyCode.E);
        _host.Step();
        Assert.Equal(1f, lean.ReadValue<float>());
        _host.Keyboard.ReleaseAll();
        _host.Gamepad.Press(GamepadButton.LeftShoulder);
        _host.Step();
        Assert.Equal(-1f, lean.ReadValue<float>());
    }

    [Fact]
    public void Jump_performs_once_per_press_however_long_it_is_held()
    {
        var jump = new Recorder(Player("Jump"));
        _host.Keyboard.Press(KeyCode.Space);
        // Thirty frames of holding would give thirty performs if the action followed the state of
        // the key and not the press.
        _host.StepFrames(30);
        Assert.Equal(1, jump.Performed);
        _host.Keyboard.Release(KeyCode.Space);
        _host.Step();
        Assert.Equal(1, jump.Canceled);
        _host.Keyboard.Tap(KeyCode.Space); // down and up between two frames still counts
        _host.StepFrames(2);
        Assert.Equal(2, jump.Performed);
        // The tap has already let go of Space, so this is a fresh press, and the device recorded
        // changes to the gamepad.
        _host.Gamepad.Press(GamepadButton.South);
        _host.StepFrames(5);
        Assert.Equal(3, jump.Performed);
        Assert.Same(Gamepad.Current, jump.LastDevice);
    }

    [Fact]
    public void A_button_held_while_its_action_switches_on_needs_a_fresh_press()
    {
        // The action must be off while the key goes down, so that it finds the key already held
        // when it is switched on.
        _player.Disable();
        _host.Keyboard.Press(KeyCode.Space);
        _host.Step();
        // The recorder is attached before Enable, so a perform fired by the switching on itself
        // would be counted too.
        var jump = new Recorder(Player("Jump"));
        _player.Enable();
        _host.StepFrames(3);
        Assert.Equal(0, jump.Performed);
        // The release needs a frame of its own. Released and pressed again without a step between,
        // the key would not show a plain change from up to down.
        _host.Keyboard.Release(KeyCode.Space);
        _host.Step();
        _host.Keyboard.Press(KeyCode.Space);
        _host.Step();
        Assert.Equal(1, jump.Performed);
    }

    [Fact]
    public void Sprint_performs_while_shift_or_the_trigger_is_held_and_cancels_on_release()
    {
        var sprint = new Recorder(Player("Sprint"));
        _host.Keyboard.Press(KeyCode.LeftShift);
        _host.StepFrames(10);
        // Holding performs once and not in each frame; that the action is still running shows in
        // IsInProgress instead.
        Assert.Equal((1, 0), (sprint.Performed, sprint.Canceled));
        Assert.True(Player("Sprint").IsInProgress());
        _host.Keyboard.Release(KeyCode.LeftShift);
        _host.Step();
        Assert.Equal(1, sprint.Canceled);

        // The same action is also bound to the left trigger, and half way is enough to perform it
        // a second time.
        _host.Gamepad.SetTrigger(GamepadTrigger.Left, 0.5f);
        _host.Step();
        Assert.Equal(2, sprint.Performed);
        _host.Gamepad.SetTrigger(GamepadTrigger.Left, 0);
        _host.Step();
        Assert.Equal(2, sprint.Canceled);
    }

    [Fact]
    public void Open_performs_once_per_press_of_tab_or_the_gamepad_start_button()
    {
        // The action is looked up here by its bare name, without the map in front, which works as
        // well as "Settings/Open".
        var open = new Recorder(_settings.FindAction("Open")!);
        _host.Keyboard.Press(KeyCode.Tab);
        _host.StepFrames(5);
        Assert.Equal(1, open.Performed);
        Assert.Same(Keyboard.Current, open.LastDevice);
        // Tab has to be up before Start goes down; otherwise the action would still be in progress
        // from the keyboard and the second press would not be a clean one.
        _host.Keyboard.Release(KeyCode.Tab);
        _host.Step();
        _host.Gamepad.Press(GamepadButton.Start);
        _host.StepFrames(5);
        Assert.Equal(2, open.Performed);
        Assert.Same(Gamepad.Current, open.LastDevice);
    }

    [Fact]
    public void A_stick_inside_the_dead_zone_reads_zero_and_outside_it_is_rescaled()
    {
        var move = new Recorder(Player("Move"));
        var look = Player("Look");
        // The left stick has a length of about 0.112 and the right one 0.1, both under the lower
        // limit of 0.125, so neither may count as input.
        _host.Gamepad.SetStick(GamepadStick.Left, new Vector2(0.1f, 0.05f));
        _host.Gamepad.SetStick(GamepadStick.Right, new Vector2(0, 0.1f));
        _host.StepFrames(2);
        Assert.Equal(0, move.Performed);
        Assert.Equal(Vector2.Zero, Player("Move").ReadValue<Vector2>());
        Assert.Equal(Vector2.Zero, look.ReadValue<Vector2>());

        // A length of 1 is above the upper limit of 0.925 and is held to 1, so the action reads
        // exactly full.
        _host.Gamepad.SetStick(GamepadStick.Left, new Vector2(1, 0));
        _host.Gamepad.SetStick(GamepadStick.Right, new Vector2(0, 0.525f)); // half-way through the live range
        _host.Step();
        Assert.Equal(1f, Player("Move").ReadValue<Vector2>().X, 4);
        var v = look.ReadValue<Vector2>();
        Assert.Equal(0f, v.X, 4);
        // The live range runs from 0.125 to 0.925, so 0.525 gives 0.4 / 0.8 = 0.5. Times 300 with
        // y flipped, that is -150.
        Assert.Equal(-150f, v.Y, 2); // y flipped, then times 300
    }

    [Fact]
    public void A_binding_mask_lets_only_that_schemes_bindings_act()
    {
        // Scheme 0 is "KeyboardMouse", so from here on only bindings in its group count.
        _player.BindingMask = InputBinding.MaskByGroup(_player.ControlSchemes[0].BindingGroup);
        // The stick stays pushed through the next checks on purpose: it must keep being ignored by
        // each mask and come back once the limits allow the gamepad.
        _host.Gamepad.SetStick(GamepadStick.Left, new Vector2(1, 0));
        _host.Step();
        Assert.Equal(Vector2.Zero, Player("Move").ReadValue<Vector2>());
        _host.Keyboard.Press(KeyCode.W);
        _host.Step();
        // With the stick still pushed to the right, X would be 1 if the mask let it through.
        Assert.Equal(new Vector2(0, 1), Player("Move").ReadValue<Vector2>());
        // The keyboard Sit binding carries no group, so a group mask leaves it out.
        _host.Keyboard.Press(KeyCode.LeftControl);
        _host.Step();
        Assert.False(Player("Sit").IsPressed());

        // A map's own mask stands in for the asset's: the stick is not in the keyboard group.
        _player.BindingMask = null;
        var map = _player.FindActionMap("Player", throwIfNotFound: true)!;
        map.BindingMask = InputBinding.MaskByGroup(_player.ControlSchemes[0].BindingGroup);
        // W is let go so that the stick is the only input left, and a zero then proves that the
        // map's mask blocks it.
        _host.Keyboard.Release(KeyCode.W);
        _host.Step();
        Assert.Equal(Vector2.Zero, Player("Move").ReadValue<Vector2>());
        // The mask has to go before the device limit is tried, or it would still hide the stick
        // and the next read would be zero.
        map.BindingMask = null;

        // This limits by device and not by group. The stick was never released, so it reads (1, 0)
        // again after one step.
        _player.Devices = new InputDevice[] { Gamepad.Current! };
        _host.Step();
        Assert.Equal(new Vector2(1, 0), Player("Move").ReadValue<Vector2>());
        // Limited to the gamepad, a held W does not count.
        _host.Gamepad.SetStick(GamepadStick.Left, Vector2.Zero);
        _host.Keyboard.Press(KeyCode.W);
        _host.Step();
        Assert.Equal(Vector2.Zero, Player("Move").ReadValue<Vector2>());
    }

    [Fact]
    public void Disabling_cancels_what_is_in_progress_and_a_disposed_asset_stays_off()
    {
        var sprint = new Recorder(Player("Sprint"));
        _host.Keyboard.Press(KeyCode.LeftShift);
        _host.Step();
        _player.Disable();
        // There is no step between Disable and this check: the cancel is raised inside the call,
        // so listeners learn at once that the action has ended.
        Assert.Equal(1, sprint.Canceled);
        // Shift is still held, but an action that is off must not perform.
        _host.StepFrames(2);
        Assert.Equal(1, sprint.Performed);

        _player.Enable();
        _host.Step();
        // Sprint is a value action, so the held shift performs again after Enable. A button action
        // such as Jump would wait for a fresh press.
        Assert.Equal(2, sprint.Performed); // a value action looks at the state it finds
        // Disposing ends the running action in the same way as Disable does, and afterwards Enable
        // throws.
        _player.Dispose();
        Assert.Equal(2, sprint.Canceled);
        Assert.Throws<ObjectDisposedException>(() => _player.Enable());
    }

    [Fact]
    public void The_every_event_hook_names_the_device_of_each_event()
    {
        var seen = new List<string>();
        InputSystem.OnEvent += (_, device) => seen.Add(device.Layout);
        // Each device is changed once and then stepped, so the list must hold one name per device
        // in this same order.
        _host.Keyboard.Press(KeyCode.W);
        _host.Step();
        _host.StepFrames(2); // a key held still sends nothing more
        _host.Mouse.Move(3, 0);
        _host.Step();
        _host.Gamepad.SetStick(GamepadStick.Right, new Vector2(0.5f, 0));
        _host.Step();
        _host.Touch.Begin(1, new Vector2(100, 100));
        _host.Step();
        Assert.Equal(new[] { "Keyboard", "Mouse", "Gamepad", "Touchscreen" }, seen);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_go_on()
    {
        var jump = Player("Jump");
        // This handler is attached to Jump only. Both keys go down before the same step, so Jump's
        // exception must not keep Sit from performing in that frame.
        jump.Performed += _ => throw new InvalidOperationException("boom");
        var sit = new Recorder(Player("Sit"));
        _host.Keyboard.Press(KeyCode.Space, KeyCode.LeftControl);
        _host.Step();
        Assert.Equal(1, sit.Performed);
        // The error line names the action by map and name, which tells the reader whose callback
        // failed.
        Assert.Equal(1, _host.Log.Count(LogLevel.Error, "Player/Jump"));
    }

    /// <summary>
    /// The rows fail at different depths: text that isn't JSON, a root that isn't an object, a map
    /// without a name, an action type that isn't known, and two actions of one name in a map.
    /// </summary>
    public static TheoryData<string> BrokenAssets => new()
    {
        "not json",
        "[1, 2]",
        """{ "name": "X", "maps": [ { "actions": [] } ] }""",
        """{ "name": "X", "maps": [ { "name": "M", "actions": [ { "name": "A", "type": "Hold" } ] } ] }""",
        """{ "name": "X", "maps": [ { "name": "M", "actions": [ { "name": "A" }, { "name": "A" } ] } ] }""",
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void Broken_assets_are_refused_with_a_clear_message(string json)
    {
        // Assert.Throws accepts only the exact type, so an exception from the JSON reader must not
        // come through as it is, even for "not json".
        var ex = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void Unknown_processors_composites_and_actions_are_logged_and_skipped()
    {
        // Each of the first two bindings and the last one holds one unknown name. The unknown
        // processor stands before a valid one, to show that only it is dropped and the rest of the
        // list still applies.
        var asset = InputActionAsset.FromJson("""
            { "name": "X", "maps": [ { "name": "M",
              "actions": [ { "name": "A", "type": "Value", "expectedControlType": "Vector2" } ],
              "bindings": [
                { "path": "<Mouse>/delta", "processors": "Wobble(x=2),ScaleVector2(x=2,y=2)", "action": "A" },
                { "path": "Spiral", "action": "A", "isComposite": true },
                { "name": "up", "path": "<Keyboard>/w", "action": "A", "isPartOfComposite": true },
                { "path": "<Keyboard>/e", "action": "Nope" } ] } ] }
            """);
        // Counted before Enable, so these warnings come from reading the JSON, one for each
        // unknown name.
        Assert.Equal(1, _host.Log.Count(LogLevel.Warning, "Wobble"));
        Assert.Equal(1, _host.Log.Count(LogLevel.Warning, "Spiral"));
        Assert.Equal(1, _host.Log.Count(LogLevel.Warning, "Nope"));
        asset.Enable();
        _host.Mouse.Move(1, 2);
        _host.Keyboard.Press(KeyCode.W);
        _host.Step();
        // The mouse delta (1, 2) is doubled by the processor that remains, giving (2, 4). W is
        // held too, but its part belongs to the skipped composite and adds nothing.
        Assert.Equal(new Vector2(2, 4), asset.FindAction("A")!.ReadValue<Vector2>());
    }
}

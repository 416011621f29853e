/*
 * Swaps the host's device source for a fake one and checks that press and release counts reach
 * both the polled state and the action callbacks as whole presses. A test stores a delegate in the
 * fake's Next, and the following Step polls the fake, which runs the delegate once. Report writes
 * the counts for the chosen kind of control, Polled reads that control back, and ButtonAction
 * records the callbacks in a list. Steps with nothing queued then show how the rest of a press is
 * spread over later frames.
 */
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;

namespace Backroads.Engine.Tests.InputTests;

using Input = Backroads.Engine.Input.Input;

/// <summary>
/// Presses that begin and end between two polls, reported the way a window library reports them: only counts of
/// presses and releases, the button already up again. Every reader must still see each press once.
/// </summary>
public sealed class QuickPressTests : IDisposable
{
    /// <summary>A device source that reports what the test queued for the next poll, then nothing.</summary>
    sealed class FakeBackend : IInputBackend
    {
        public Action<RawInput>? Next;

        public void Poll(RawInput raw, int screenHeight)
        {
            raw.MousePresent = true;
            raw.Pads[0].Connected = true;
            // Each report is the whole state: what the test does not hold is up.
            Array.Clear(raw.KeyHeld);
            Array.Clear(raw.MouseHeld);
            Array.Clear(raw.Pads[0].Held);
            Next?.Invoke(raw);
            // A queued report is used for one poll only; a control that should stay held must be
            // queued again before each Step.
            Next = null;
        }

        public void ApplyCursor(CursorLockMode lockMode, bool visible) { }
    }

    public enum Kind { Key, MouseButton, GamepadButton }

    readonly HeadlessHost _host = new();
    readonly FakeBackend _backend = new();

    public QuickPressTests()
    {
        _host.Input.SetBackend(_backend);
        // One poll of the fake source connects its pad, so Gamepad.Current is available before a
        // test body starts.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Presses and releases are counts since the last poll, while heldAfter is the state at the
    /// moment of the poll. A quick tap is therefore 1, 1, false.
    /// </summary>
    static void Report(RawInput raw, Kind kind, int presses, int releases, bool heldAfter = false)
    {
        switch (kind)
        {
            case Kind.Key:
                raw.KeyPressed[(int)KeyCode.Escape] = (byte)presses;
                raw.KeyReleased[(int)KeyCode.Escape] = (byte)releases;
                raw.KeyHeld[(int)KeyCode.Escape] = heldAfter;
                break;
            case Kind.MouseButton:
                raw.MousePressed[0] = (byte)presses;
                raw.MouseReleased[0] = (byte)releases;
                raw.MouseHeld[0] = heldAfter;
                break;
            default:
                raw.Pads[0].Pressed[(int)GamepadButton.South] = (byte)presses;
                raw.Pads[0].Released[(int)GamepadButton.South] = (byte)releases;
                raw.Pads[0].Held[(int)GamepadButton.South] = heldAfter;
                break;
        }
    }

    /// <summary>
    /// The gamepad case reads only whether the button is pressed; its down and up are fixed to
    /// false, so the tests skip those two checks for it.
    /// </summary>
    static (bool down, bool held, bool up) Polled(Kind kind) => kind switch
    {
        Kind.Key => (Input.GetKeyDown(KeyCode.Escape), Input.GetKey(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape)),
        Kind.MouseButton => (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)),
        _ => (false, Gamepad.Current!.TryGetControl("buttonSouth")!.IsPressed, false),
    };

    static string Binding(Kind kind) => kind switch
    {
        Kind.Key => "<Keyboard>/escape",
        Kind.MouseButton => "<Mouse>/leftButton",
        _ => "<Gamepad>/buttonSouth",
    };

    InputAction ButtonAction(Kind kind, List<string> calls)
    {
        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON stay literal.
        var asset = InputActionAsset.FromJson($$"""
            { "name": "T", "maps": [ { "name": "M",
              "actions": [ { "name": "Press", "type": "Button" } ],
              "bindings": [ { "path": "{{Binding(kind)}}", "action": "Press" } ] } ] }
            """);
        var action = asset.FindAction("Press")!;
        action.Performed += _ => calls.Add("performed");
        action.Canceled += _ => calls.Add("canceled");
        asset.Enable();
        return action;
    }

    [Theory]
    [InlineData(Kind.Key)]
    [InlineData(Kind.MouseButton)]
    [InlineData(Kind.GamepadButton)]
    public void A_press_and_release_between_two_polls_is_seen_once(Kind kind)
    {
        var calls = new List<string>();
        ButtonAction(kind, calls);
        _host.Step();

        _backend.Next = raw => Report(raw, kind, presses: 1, releases: 1);
        _host.Step();
        var first = Polled(kind);
        Assert.True(first.held);
        if (kind != Kind.GamepadButton) Assert.True(first.down && !first.up);
        Assert.Equal(new[] { "performed" }, calls);

        // Nothing is queued here. The release that arrived along with the press is held back to
        // this frame, so that the press was visible as held for one whole frame.
        _host.Step();
        var second = Polled(kind);
        Assert.False(second.held || second.down);
        if (kind != Kind.GamepadButton) Assert.True(second.up);
        Assert.Equal(new[] { "performed", "canceled" }, calls);

        _host.Step();
        Assert.Equal((false, false, false), Polled(kind));
        // The list must not grow in an idle frame: one tap gives one performed and one canceled.
        Assert.Equal(2, calls.Count);
    }

    [Theory]
    [InlineData(Kind.Key)]
    [InlineData(Kind.MouseButton)]
    [InlineData(Kind.GamepadButton)]
    public void Two_taps_in_one_poll_are_two_presses_and_a_release_lost_on_the_way_is_made_up(Kind kind)
    {
        var calls = new List<string>();
        ButtonAction(kind, calls);
        _host.Step();
        _backend.Next = raw => Report(raw, kind, presses: 2, releases: 2);
        // Two taps need four changes, performed and canceled twice, and six frames leave room for
        // them to come out one after another.
        _host.StepFrames(6);
        Assert.Equal(new[] { "performed", "canceled", "performed", "canceled" }, calls);

        // Only the press was reported (a library that knows presses but not releases): still one whole press.
        calls.Clear();
        _backend.Next = raw => Report(raw, kind, presses: 1, releases: 0);
        _host.StepFrames(3);
        Assert.Equal(new[] { "performed", "canceled" }, calls);

        // Held across the poll: pressed now, released when the device says so, nothing made up.
        calls.Clear();
        _backend.Next = raw => Report(raw, kind, presses: 1, releases: 0, heldAfter: true);
        _host.Step();
        for (int i = 0; i < 3; i++)
        {
            // The source clears its held state in each poll, so without this report the button
            // would count as released. No new press is counted, so performed must not fire again.
            _backend.Next = raw => Report(raw, kind, 0, 0, heldAfter: true);
            _host.Step();
        }
        Assert.True(Polled(kind).held);
        Assert.Equal(new[] { "performed" }, calls);
        // With nothing queued, the button now reads as up, and that change alone produces the
        // single canceled call.
        _host.StepFrames(2);
        Assert.Equal(new[] { "performed", "canceled" }, calls);
    }
}

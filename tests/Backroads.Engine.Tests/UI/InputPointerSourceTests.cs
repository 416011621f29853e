/*
 * Runs the UI on InputPointerSource, so clicks start from the host's mouse and touch devices and
 * not from scripted pointers: the mouse must arrive as pointer 0 and a finger under its own touch
 * id.
 */
using System.Numerics;
using Backroads.Engine.UI;

namespace Backroads.Engine.Tests.UI;

/// <summary>Widgets driven through the device input layer, the way the desktop drives them.</summary>
public class InputPointerSourceTests
{
    [Fact]
    public void MouseClicks_AsFingerZero_AndTouchesClickByTheirOwnIds()
    {
        using var f = new UiFixture();
        // Replaces the pointer source on the UI, so the Mouse and Touch calls below are what the
        // buttons react to.
        f.Ui.PointerSource = new InputPointerSource();
        var left = f.ButtonAt("Left", 200, 200);
        var right = f.ButtonAt("Right", 800, 200);
        var clicks = new List<string>();
        left.OnClick.AddListener(() => clicks.Add("left"));
        right.OnClick.AddListener(() => clicks.Add("right"));

        f.Host.Mouse.Warp(new Vector2(200, 200));
        f.Host.Mouse.Press();
        f.Host.Step();
        Assert.True(f.Ui.IsPointerOverElement(0));
        f.Host.Mouse.Release();
        f.Host.Step();

        f.Host.Touch.Begin(3, new Vector2(800, 200));
        f.Host.Step();
        Assert.True(f.Ui.IsPointerOverElement(3));
        f.Host.Touch.End(3);
        f.Host.Step();

        Assert.Equal(new[] { "left", "right" }, clicks);
    }
}

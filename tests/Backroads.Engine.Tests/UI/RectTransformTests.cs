/*
 * Checks how anchors, pivot, size, scale and rotation turn into screen corners, and how screen
 * points map back. UiFixture's canvas has scale 1, so its expected values are plain pixels; the
 * tests that build their own HeadlessHost work with a scaled canvas, where canvas units and pixels
 * differ. Corners are listed from the lower left through upper left and upper right to lower
 * right. Y grows upwards.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;

namespace Backroads.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Allows a hundredth of a pixel, since corners go through matrices and rarely match exactly.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Anchors_pivot_size_and_position_give_the_corners()
    {
        using var f = new UiFixture();
        var panel = new GameObject("Panel", f.Canvas.Transform);
        var rt = RectTransform.Of(panel);
        // The anchor is the middle of the left edge, (0, 360) on a 1280 × 720 screen. With the
        // pivot on the panel's own left middle, offset 10 gives x 10..210 and y 310..410.
        rt.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(200, 100);
        rt.AnchoredPosition = new Vector2(10, 0);
        var c = rt.GetWorldCorners();
        Near(new Vector2(10, 310), c[0]);
        Near(new Vector2(10, 410), c[1]);
        Near(new Vector2(210, 410), c[2]);
        Near(new Vector2(210, 310), c[3]);

        // A child stretched with insets follows its parent.
        var child = new GameObject("Icon", panel.Transform);
        var crt = RectTransform.Of(child);
        crt.Stretch(10, 10, 10, 10);
        // Ten units off each side of 200 × 100.
        Assert.Equal(new Vector2(180, 80), crt.Size);
        Near(new Vector2(20, 320), crt.GetWorldCorners()[0]);

        Assert.True(rt.ContainsScreenPoint(new Vector2(100, 350)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(5, 350)));
        Assert.True(rt.ScreenPointToLocal(new Vector2(110, 360), out var local));
        // Local points are measured from the pivot, at (10, 360) on screen, so (110, 360) becomes
        // (100, 0).
        Near(new Vector2(100, 0), local);
    }

    [Fact]
    public void Scale_and_rotation_apply_around_the_pivot()
    {
        using var f = new UiFixture();
        var go = f.Box("Dial", 100, 100, 40, 20);
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var c = RectTransform.Of(go).GetWorldCorners();
        // The pivot is the centre, so doubling 40 × 20 moves the lower-left corner to 40 left of
        // and 20 below (100, 100).
        Near(new Vector2(60, 80), c[0]);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = QuaternionMath.Euler(0, 0, 90);
        c = RectTransform.Of(go).GetWorldCorners();
        // Corners keep their identity when turned: the offset (-20, -10) becomes (10, -20) after a
        // quarter turn anticlockwise.
        Near(new Vector2(110, 80), c[0]);
        Assert.True(RectTransform.Of(go).ContainsScreenPoint(new Vector2(100, 118)));
        // This point was inside before the turn; now the box spans 90..110 × 80..120.
        Assert.False(RectTransform.Of(go).ContainsScreenPoint(new Vector2(118, 100)));
    }

    [Fact]
    public void Canvas_scales_from_its_reference_resolution()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = new Vector2(1920, 1080);
            c.MatchWidthOrHeight = 0.5f;
        });
        Assert.Equal(2f / 3f, canvas.ScaleFactor, 4); // 1280 × 720 against 1920 × 1080
        var go = new GameObject("Full", canvas.Transform);
        RectTransform.Of(go).Stretch();
        host.Step();
        // Size is in canvas units and the corners are in pixels, so the same stretched element is
        // 1920 wide here and 1280 wide below.
        Assert.Equal(new Vector2(1920, 1080), RectTransform.Of(go).Size);
        Near(new Vector2(1280, 720), RectTransform.Of(go).GetWorldCorners()[2]);

        canvas.ReferenceResolution = new Vector2(1280, 1440);
        canvas.MatchWidthOrHeight = 1f;
        // With a match of 1 height alone decides: 720 / 1440. The width would have given 1.
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Size_change_is_reported_once_per_change()
    {
        using var f = new UiFixture();
        var parent = f.Box("Window", 300, 300, 400, 200);
        var child = new GameObject("Content", parent.Transform);
        var crt = RectTransform.Of(child);
        crt.Stretch();
        int calls = 0;
        crt.SizeChanged += _ => calls++;
        f.Host.StepFrames(3);
        // The handler was added after the stretch, and frames without a change must stay silent.
        Assert.Equal(0, calls);
        RectTransform.Of(parent).SizeDelta = new Vector2(600, 200);
        f.Host.StepFrames(3);
        // The child's own settings are untouched; it reports because its parent grew, once and not
        // on each of the three frames.
        Assert.Equal(1, calls);
        Assert.Equal(600f, crt.Size.X);
    }

    [Fact]
    public void Screen_position_moves_an_element_to_a_marker_through_its_anchored_position()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(1920, 1080));
        var holder = new GameObject("Holder", canvas.Transform);
        // The offset holder gives panel and marker different parents, so copying the anchored
        // position would put the panel in the wrong place.
        RectTransform.Of(holder).AnchoredPosition = new Vector2(100, 50);
        var marker = new GameObject("End", canvas.Transform);
        RectTransform.Of(marker).SetAnchors(Vector2.One, Vector2.One);
        RectTransform.Of(marker).AnchoredPosition = new Vector2(-300, -200);
        var panel = new GameObject("Panel", holder.Transform);
        var prt = RectTransform.Of(panel);
        prt.ScreenPosition = RectTransform.Of(marker).ScreenPosition;
        Near(RectTransform.Of(marker).ScreenPosition, prt.ScreenPosition);
        // The canvas scale is 2/3, so the marker's offset of (-300, -200) units from the
        // upper-right corner is (-200, -133.333) pixels.
        Near(new Vector2(1280 - 200, 720 - 133.333f), prt.ScreenPosition);

        Backroads.Engine.Tweening.Tween.ScreenMove(prt, new Vector2(640, 360), 0.5f);
        // One second in short steps runs well past the end of the half-second move.
        host.StepSeconds(1, 0.05);
        Near(new Vector2(640, 360), prt.ScreenPosition);
    }
}

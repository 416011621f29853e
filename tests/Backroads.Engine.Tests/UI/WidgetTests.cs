/*
 * Checks the value rules of sliders, toggles and dropdowns, the nesting of canvas groups and the
 * area a filled image draws. The widget tests collect notifications in a list while values change
 * through code and through scripted pointers, then compare the whole list, so a missing or an
 * extra notification fails. The group and image tests read computed results directly, without
 * stepping the host.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Slider_notifies_only_on_a_real_change()
    {
        using var f = new UiFixture();
        var s = f.Box("Volume", 300, 300, 200, 40).AddComponent<Slider>();
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 0.5f;
        // Setting the current value again is silent, and so is SetValueWithoutNotify. The
        // assignment of 5 is clamped to 1 and notifies; the 1 after it changes nothing.
        s.Value = 0.5f;
        s.SetValueWithoutNotify(0.8f);
        s.Value = 5f; // clamped to the maximum
        s.Value = 1f;
        Assert.Equal([0.5f, 1f], seen);

        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);

        // The slider spans x 200..400: pressing at 360 is 80 % of the way.
        f.Pointers.Down(0, new Vector2(360, 300));
        f.Host.Step();
        Assert.Equal(8f, s.Value);
        f.Pointers.Move(0, new Vector2(320, 300));
        f.Host.Step();
        // Moving while held keeps setting the value: (320 - 200) / 200 of 10 is 6.
        Assert.Equal(6f, s.Value);
        f.Pointers.Up(0);
        f.Host.Step();
    }

    [Fact]
    public void Toggle_and_dropdown_notify_only_on_real_changes_and_can_be_set_silently()
    {
        using var f = new UiFixture();
        var toggle = f.Box("Vsync", 100, 100, 40, 40).AddComponent<Toggle>();
        var check = f.Box("Check", 20, 20, 30, 30, toggle.Transform).GetComponent<Image>()!;
        toggle.Graphic = check;
        var flips = new List<bool>();
        toggle.OnValueChanged.AddListener(flips.Add);
        // The toggle starts off, so this is no change and adds nothing to the list.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        // The silent setter skips the listeners but still shows the check mark.
        Assert.True(check.GameObject.ActiveSelf);
        f.Tap(0, new Vector2(100, 100));
        // The tap turns the toggle off, the one change that is reported.
        Assert.Equal([false], flips);
        Assert.False(check.GameObject.ActiveSelf);

        var dd = f.Box("Language", 600, 500, 300, 60).AddComponent<Dropdown>();
        var caption = new GameObject("Caption", dd.Transform).AddComponent<Label>();
        dd.CaptionText = caption;
        dd.Options.AddRange(["Русский", "English", "हिन्दी"]);
        // The options were added straight to the list, so the caption is refreshed by hand.
        dd.RefreshShownValue();
        var picks = new List<int>();
        dd.OnValueChanged.AddListener(picks.Add);
        // Index 0 is already selected, so nothing is reported.
        dd.Value = 0;
        dd.SetValueWithoutNotify(2);
        Assert.Equal("हिन्दी", caption.Text);

        f.Tap(0, new Vector2(600, 500));
        Assert.True(dd.IsExpanded);
        // The second item sits one item below the top of the list, which hangs under the dropdown.
        f.Tap(0, new Vector2(600, 470 - dd.ItemHeight * 1.5f));
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], picks);
        Assert.Equal("English", caption.Text);

        f.Tap(0, new Vector2(600, 500));
        f.Tap(0, new Vector2(100, 650)); // beside the list: closes without a change
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], picks);
    }

    [Fact]
    public void Canvas_groups_nest_alpha_and_flags()
    {
        using var f = new UiFixture();
        var outer = f.Box("Outer", 300, 300, 300, 300);
        var og = outer.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = f.Box("Inner", 150, 150, 100, 100, outer.Transform);
        inner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        CanvasGroup.Effective(inner.Transform, out var alpha, out var interactable, out var blocks);
        // Alphas multiply down the tree: 0.5 × 0.5.
        Assert.Equal(0.25f, alpha);
        Assert.True(interactable && blocks);
        og.Interactable = false;
        og.BlocksRaycasts = false;
        CanvasGroup.Effective(inner.Transform, out _, out interactable, out blocks);
        // One group that is off switches off everything below it, though the inner group's own
        // flags are still on.
        Assert.False(interactable || blocks);
        inner.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        CanvasGroup.Effective(inner.Transform, out alpha, out interactable, out _);
        // The inner group now stands alone, with its own alpha and flags.
        Assert.Equal(0.5f, alpha);
        Assert.True(interactable);
    }

    [Fact]
    public void Filled_image_shows_its_share_from_the_chosen_side()
    {
        using var f = new UiFixture();
        var img = f.Box("Fuel", 300, 300, 200, 20).GetComponent<Image>()!;
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        var (rect, uv) = img.DrawnArea();
        // The rectangle is relative to the pivot in the centre, so the image starts at -100 and a
        // quarter of 200 is 50 wide.
        Assert.Equal(new UiRect(-100, -10, 50, 20), rect);
        // The texture area shrinks by the same share, so the picture is cut off and not squeezed.
        Assert.Equal(0.25f, uv.Width);
        img.FillOrigin = 1;
        // Filling from the other side keeps the right edge at 100, so the part starts at 50.
        Assert.Equal(50f, img.DrawnArea().rect.X);
        img.FillAmount = 3f;
        // Amounts above 1 are clamped.
        Assert.Equal(1f, img.FillAmount);
    }
}

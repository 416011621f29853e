using Backroads.Content.Prefabs;
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.ControlSettings;
using Trekon.Controls;

namespace Backroads.Tests.Player;

/// <summary>Rearranging the touch controls from the settings panel.</summary>
public sealed class TouchLayoutEditingTests
{
    static Button SettingsButton(ControlSettingsFixture f) =>
        f.Boot.settingsInputTuner!.mobileSettingsInputHandler!.GetComponent<Button>()!;

    static string Stored(Vector2 v) => $"{v.X}:{v.Y}";

    [Fact]
    public void Editing_MakesTheControlsDraggable_RestoreBringsBackTheDesign_AndEndingStoresTheLayout()
    {
        using var f = new ControlSettingsFixture(touch: true);
        var drag = f.Layout.dragHandler;
        var images = drag.dragImages;
        var designed = images.Select(i => i.RectTransform.AnchoredPosition).ToArray();
        // First start: the design is written, the player's layout is not there yet.
        for (int i = 0; i < images.Length; i++)
        {
            Assert.Equal(Stored(designed[i]), f.Prefs.GetString("dragImages" + i + UIDragHandler.InitialSaveKey));
            Assert.False(f.Prefs.HasKey("dragImages" + i + UIDragHandler.NewSaveKey));
        }

        var jump = f.Touch.JumpButton!;
        var stickArea = images[0];
        var stickColor = stickArea.Color;
        var look = f.Layout.touchFieldImage!;
        f.Click(SettingsButton(f));
        f.Click(f.Layout.startCustomizeMobileUIButton!);
        Assert.True(f.Layout.IsEditing);
        Assert.False(f.Settings.settingsField!.ActiveSelf);
        Assert.False(look.Enabled);
        Assert.True(f.Layout.endCustomizeMobileUIButton!.GameObject.ActiveSelf);
        Assert.True(f.Layout.initialLoadCustomizeMobileUIButton!.GameObject.ActiveSelf);
        Assert.False(jump.Enabled);
        Assert.False(f.Touch.Joystick!.Enabled);
        Assert.Equal(drag.outlineColor, stickArea.Color); // a plain hit area shows while editing
        Assert.Equal(images.Length, drag.DraggableImages.Count);

        // A press on the jump button drags it instead of jumping.
        var jumps = 0;
        f.Boot.playerInputTuner!.Proxy.OnJumpAction += () => jumps++;
        var c = ControlSettingsFixture.Centre(jump);
        f.Drag(c, c + new Vector2(-20, 0), c + new Vector2(-320, 150));
        var jumpRect = RectTransform.Of(jump.GameObject);
        Assert.InRange(Vector2.Distance(designed[4] + new Vector2(-320, 150) / ScaleOf(jumpRect), jumpRect.AnchoredPosition), 0, 0.01f);

        // Restore while editing: the design again; ending then stores that as the player's layout.
        f.Click(f.Layout.initialLoadCustomizeMobileUIButton!);
        Assert.Equal(designed, images.Select(i => i.RectTransform.AnchoredPosition).ToArray());
        f.Drag(c, c + new Vector2(0, 20), c + new Vector2(0, 120));
        var moved = jumpRect.AnchoredPosition;
        f.Click(f.Layout.endCustomizeMobileUIButton!);
        Assert.False(f.Layout.IsEditing);
        Assert.True(f.Settings.IsOpen);
        Assert.True(look.Enabled);
        Assert.True(jump.Enabled && f.Touch.Joystick.Enabled);
        Assert.False(f.Layout.endCustomizeMobileUIButton.GameObject.ActiveSelf);
        Assert.Equal(stickColor, stickArea.Color); // its colour from before, not just any transparent one
        f.Host.Step();
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Empty(EngineObject.FindObjectsOfType<DraggableImage>());
        Assert.Equal(Stored(moved), f.Prefs.GetString("dragImages4" + UIDragHandler.NewSaveKey));
        Assert.Equal(Stored(designed[0]), f.Prefs.GetString("dragImages0" + UIDragHandler.NewSaveKey));
        Assert.Equal(0, jumps);

        // Restored but not ended, then the game is left: the last ended layout comes back.
        f.Click(f.Layout.startCustomizeMobileUIButton!);
        f.Click(f.Layout.initialLoadCustomizeMobileUIButton!);
        f.Restart();
        Assert.Equal(moved, RectTransform.Of(f.Touch.JumpButton!.GameObject).AnchoredPosition);
        // The jump button works again where the player put it.
        var jumped = 0;
        f.Boot.playerInputTuner!.Proxy.OnJumpAction += () => jumped++;
        f.Click(f.Touch.JumpButton!);
        Assert.Equal(1, jumped);
    }

    static float ScaleOf(RectTransform rect)
    {
        for (var t = rect.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.ScaleFactor;
        return 1;
    }

    [Fact]
    public void ADraggedControl_StopsAtTheScreenEdge_ReachingItExactly()
    {
        using var f = new ControlSettingsFixture(touch: true);
        f.Click(SettingsButton(f));
        f.Click(f.Layout.startCustomizeMobileUIButton!);
        var jump = f.Touch.JumpButton!;
        var dragger = jump.GetComponent<DraggableImage>()!;
        var rect = RectTransform.Of(jump.GameObject);
        var gap = Screen.Width - rect.ScreenBounds.XMax;
        Assert.True(gap > 10);

        // A step past the edge is refused whole; one landing exactly on it is made.
        var before = rect.ScreenBounds;
        dragger.Move(new Vector2(gap + 1, 0));
        Assert.Equal(before, rect.ScreenBounds);
        dragger.Move(new Vector2(gap, 0));
        Assert.Equal(Screen.Width, rect.ScreenBounds.XMax, 3);
        dragger.Move(new Vector2(0.5f, 0));
        Assert.Equal(Screen.Width, rect.ScreenBounds.XMax, 3);
        dragger.Move(new Vector2(0, -rect.ScreenBounds.YMin - 1)); // below the bottom
        Assert.Equal(Screen.Width, rect.ScreenBounds.XMax, 3);
    }

    [Fact]
    public void EditingTheRunFieldStick_LeavesItsRunZoneDark_AndTheOpenRequestMidEditBringsThePanelBack()
    {
        using var f = new ControlSettingsFixture(touch: true);
        f.Click(SettingsButton(f));
        f.Click(f.Joystick.firstJoystickTypeButton!);
        var runField = f.Joystick.joystickFields[0].RunField!;
        Assert.False(runField.OutlineShown);
        f.Click(f.Layout.startCustomizeMobileUIButton!);
        f.Click(SettingsButton(f)); // the settings button during editing
        Assert.False(f.Layout.IsEditing);
        Assert.True(f.Settings.IsOpen);
        Assert.False(runField.OutlineShown);
        Assert.True(runField.Enabled && f.Touch.Joystick!.Enabled);
        // And the panel closes as usual, giving the input back.
        f.Click(SettingsButton(f));
        Assert.False(f.Settings.IsOpen);
        Assert.False(f.Boot.playerInputTuner!.Proxy.IsLocked);
    }

    /// <summary>Where the jump button's centre is dropped: under a HUD panel, over the sit button, half under the money label.</summary>
    public static TheoryData<string> Covering => ["Stock Panel", "SitButton", "Money"];

    [Theory]
    [MemberData(nameof(Covering))]
    public void AControlDroppedWhereAnotherElementTakesItsPresses_GoesBackToWhereTheDragBegan(string under)
    {
        using var f = new ControlSettingsFixture(touch: true);
        f.Click(SettingsButton(f));
        f.Click(f.Layout.startCustomizeMobileUIButton!);
        var jump = f.Touch.JumpButton!;
        var rect = RectTransform.Of(jump.GameObject);
        var designed = rect.AnchoredPosition;
        var start = ControlSettingsFixture.Centre(jump);
        var target = RectTransform.Of(GameObject.Find(under)!).ScreenBounds.Center;
        if (under == "Money") target.Y -= rect.ScreenBounds.Height / 2; // only the button's upper half under the label

        f.Pointers.Down(8, start);
        f.Host.Step();
        f.Pointers.Move(8, start + new Vector2(-20, 0));
        f.Host.Step();
        f.Pointers.Move(8, target);
        f.Host.Step();
        Assert.InRange(Vector2.Distance(target, ControlSettingsFixture.Centre(jump)), 0, 0.01f); // carried there...
        Assert.True(UiSystem.Current.CoveredShare(jump.GameObject) > 0 || under == "SitButton");
        f.Pointers.Up(8);
        f.Host.Step();
        Assert.Equal(designed, rect.AnchoredPosition); // ...and put back on the drop

        // Once editing ends, the button is stored where it takes its presses, and it jumps.
        f.Click(f.Layout.endCustomizeMobileUIButton!);
        Assert.Equal(Stored(designed), f.Prefs.GetString("dragImages4" + UIDragHandler.NewSaveKey));
        f.Click(SettingsButton(f));
        var jumps = 0;
        f.Boot.playerInputTuner!.Proxy.OnJumpAction += () => jumps++;
        f.Click(jump);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void ADropThatCoversLessThanTheDesignStays_AndAControlStillHeldWhenEditingEndsIsJudgedFirst()
    {
        using var f = new ControlSettingsFixture(touch: true);
        f.Click(SettingsButton(f));
        f.Click(f.Layout.startCustomizeMobileUIButton!);
        // A panel over part of the stick's wide area, as a scene may lay one; moving the stick off it a little is fine.
        var stick = f.Layout.dragHandler.dragImages[0]; // the plain stick, shown by default
        var stickRect = stick.RectTransform;
        var designedStick = stickRect.AnchoredPosition;
        var r = stickRect.ScreenBounds;
        var coverCanvas = UiPrefabs.Canvas("Cover", 30);
        var scale = coverCanvas.ScaleFactor;
        var cover = UiPrefabs.Panel(coverCanvas.Transform, "Cover", Vector2.Zero, Vector2.Zero, new Vector2(r.Width * 0.3f / scale, r.Height / scale), Color.Black);
        cover.RectTransform.ScreenPosition = new Vector2(r.XMin + r.Width * 0.15f, r.Center.Y);
        f.Host.Step();
        Assert.True(UiSystem.Current.CoveredShare(stick.GameObject) > 0.1f);
        var c = ControlSettingsFixture.Centre(stick);
        f.Drag(c, c + new Vector2(20, 0), c + new Vector2(60, 0));
        Assert.Equal(60, stickRect.ScreenBounds.XMin, 3);
        Assert.NotEqual(designedStick, stickRect.AnchoredPosition);

        // A second finger ends editing while the first holds the jump button over the beer stand's button.
        var jump = f.Touch.JumpButton!;
        var designed = RectTransform.Of(jump.GameObject).AnchoredPosition;
        var start = ControlSettingsFixture.Centre(jump);
        f.Pointers.Down(8, start);
        f.Host.Step();
        f.Pointers.Move(8, start + new Vector2(-20, 0));
        f.Host.Step();
        f.Pointers.Move(8, RectTransform.Of(GameObject.Find("Open Stand")!).ScreenBounds.Center - new Vector2(0, 40));
        f.Host.Step();
        Assert.True(UiSystem.Current.CoveredShare(jump.GameObject) > 0);
        f.Click(f.Layout.endCustomizeMobileUIButton!);
        f.Pointers.Up(8);
        f.Host.Step();
        Assert.False(f.Layout.IsEditing);
        Assert.Equal(designed, RectTransform.Of(jump.GameObject).AnchoredPosition);
        Assert.Equal(Stored(designed), f.Prefs.GetString("dragImages4" + UIDragHandler.NewSaveKey));
        Assert.Equal(Stored(stickRect.AnchoredPosition), f.Prefs.GetString("dragImages0" + UIDragHandler.NewSaveKey));
    }
}

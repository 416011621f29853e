/*
 * Plays the village in the main scene by placing the player short of a spot and holding keys until
 * they walk into it, then reads health, position or screen colour. Embers hurt, the well heals and
 * the signpost moves the player, each on entry. Health is compared with the value read at the
 * start, so the starting amount itself does not matter. Further tests cover the death event, the
 * debug overlay's lines, and the damage flash and death screen.
 */
using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Input;
using Backroads.Tests.Content;
using Trekon;
using Trekon.Examples;

namespace Backroads.Tests.Player;

public class ExampleZoneTests
{
    [Fact]
    public void Embers_HurtOncePerEntry_TheWellHeals_AndOthersAreIgnored()
    {
        using var f = new MainSceneFixture();
        var health = f.Player.GetComponent<PlayerHealth>()!;
        var start = health.Health;

        // Yaw 0 faces along +Z, so W leads from 2 m short to the centre. Half a second for 2 m
        // means 4 m/s, which the other walks rely on too.
        f.Place(Village.EmbersPosition + new Vector3(0, 0.05f, -2), 0);
        f.Hold(0.5, KeyCode.W);             // walk 2 m, into the middle, and stand there
        f.Host.StepSeconds(1.0);
        Assert.InRange(f.Feet.Z - Village.EmbersPosition.Z, -0.5f, 0.5f);
        // A whole second spent standing in the embers still costs a single 20, so the damage
        // belongs to the entry and not to the time inside.
        Assert.Equal(start - 20, health.Health, 3);
        f.Hold(0.6, KeyCode.S);             // out again
        Assert.True(f.Feet.Z < Village.EmbersPosition.Z - 1.2f);
        f.Hold(0.6, KeyCode.W);             // and back in
        Assert.Equal(start - 40, health.Health, 3);

        f.Place(Village.WellPosition + new Vector3(0, 0.05f, -3), 0);
        f.Hold(1.2, KeyCode.W);
        // The well gives back 25: 40 lost and 25 regained leaves 15 below the start.
        Assert.Equal(start - 15, health.Health, 3);

        // A body that isn't the player rolls into the embers: nothing happens to the player.
        var ball = new GameObject("Ball");
        ball.Transform.Position = Village.EmbersPosition + new Vector3(0, 2, 0);
        ball.AddComponent<Backroads.Engine.Physics.SphereCollider>(c => c.Radius = 0.2f);
        ball.AddComponent<Backroads.Engine.Physics.Rigidbody>();
        f.Host.StepSeconds(1.0);
        // The player has stood by the well for this second as well, so the figure also shows that
        // nothing more was healed.
        Assert.Equal(start - 15, health.Health, 3);
    }

    [Fact]
    public void DamageWhileAlreadyDead_DoesNotRaiseDeathAgain()
    {
        using var f = new MainSceneFixture();
        var health = f.Player.GetComponent<PlayerHealth>()!;
        int deaths = 0;
        void Count() => deaths++;
        // The event is static and outlives the fixture. A named function is used so that the very
        // same handler can be taken off again below.
        PlayerHealth.PlayerDeath += Count;
        health.SetDamage(500);
        health.SetDamage(10);
        // Healing by 5 brings the player back to life, so the next 10 is enough to kill again.
        health.SetHeal(5);
        health.SetDamage(10);
        PlayerHealth.PlayerDeath -= Count;
        Assert.Equal(2, deaths); // once at the first death, once after coming back to life and dying again
    }

    [Fact]
    public void Signpost_CarriesThePlayerToTheHillTop_FacingItsAngle()
    {
        using var f = new MainSceneFixture();
        f.Place(Village.SignpostPosition + new Vector3(0, 0.05f, -3), 0);
        f.Hold(1.0, KeyCode.W);
        var top = Landscape.HillCentre;
        // HillCentre is a point on the ground plane: its second number is compared with the
        // world's Z, not with the height.
        Assert.InRange(Vector2.Distance(new Vector2(f.Feet.X, f.Feet.Z), top), 0f, 1f);
        f.Host.StepSeconds(2.0);
        var yaw = f.Player.Transform.EulerAngles.Y;
        // DeltaAngle gives the shortest turn, so a yaw read as -160 still counts as 200.
        Assert.InRange(MathF.Abs(Backroads.Engine.Core.Mathf.DeltaAngle(yaw, 200f)), 0f, 2f);
    }

    [Fact]
    public void DebugOverlay_ShowsDeviceModeAndSwitch()
    {
        using var f = new MainSceneFixture();
        var boot = EngineObject.FindObjectOfType<TrekonBootstrap>()!;
        var overlay = new GameObject("Debug").AddComponent<TrekonDebug>();
        overlay.Initialize(boot.CurrentInputType!, boot.AutoInputSelector!, boot.inputConfigData!);
        Assert.Equal(new[] { "CurrentInputDevice: ", "ChooseInputType: KeyboardMouse", "AutoInputSwitch: True" }, overlay.Lines);
        // Until a device has been used the first line ends after its label. The tap must add
        // something there, whatever the device is called.
        f.Tap(KeyCode.W);
        Assert.StartsWith("CurrentInputDevice: ", overlay.Lines[0]);
        Assert.NotEqual("CurrentInputDevice: ", overlay.Lines[0]);
    }
}

public class ScreenFlashTests
{
    [Fact]
    public void Damage_FlashesRed_ThenClears_AndDeathDarkensTheScreen()
    {
        using var f = new MainSceneFixture();
        var health = f.Player.GetComponent<PlayerHealth>()!;
        var flash = GameObject.Find("Damage Flash")!.GetComponent<Backroads.Engine.UI.Image>()!;
        var dark = GameObject.Find("Death Screen")!.GetComponent<Backroads.Engine.UI.Image>()!;
        Assert.Equal(0f, flash.Color.A);
        health.SetDamage(10);
        // The colour changes as frames run, not inside SetDamage, so the test steps before
        // looking.
        f.Host.StepFrames(2);
        Assert.True(flash.Color.A > 0.3f);
        f.Host.StepSeconds(0.7);
        Assert.Equal(0f, flash.Color.A);

        health.SetDamage(1000);
        f.Host.StepSeconds(2.0);
        Assert.True(dark.Color.A > 0.8f);
    }
}

using System.Numerics;
using Backroads.Engine.Input;
using Backroads.Tests.Content;
using Trekon;

namespace Backroads.Tests.Player;

/// <summary>Stamina played through the keyboard in MainScene: Shift held into a house wall keeps the player running on the spot.</summary>
public class StaminaTests
{
    // House 1's side wall is at z = 9; facing -Z from here the player runs into it within a few frames.
    static readonly Vector3 BesideTheWall = new(-10, 0.05f, 10);

    [Fact]
    public void Running_drains_to_exhaustion_then_running_stays_locked_until_the_recovery_threshold()
    {
        using var f = new MainSceneFixture();
        f.Place(BesideTheWall, 180);
        var stamina = f.Stamina;
        Assert.Equal((5f, 5f, 30f), (stamina.IntencityRunUse, stamina.IntencityRecoveryStamina, stamina.MinRecoveryValue));
        stamina.Stamina = 20; // four seconds of running at 5 per second
        var bar = stamina.StatBar!;

        f.Host.Keyboard.Press(KeyCode.W, KeyCode.LeftShift);
        double t = 0;
        void Frame() { f.Host.Step(); t += 1.0 / 60; }

        // Drain: 5 per second while the condition is Run.
        while (t < 2) Frame();
        Assert.Equal(MoveConditions.Run, f.Player.CurrentMoveCondition);
        Assert.InRange(stamina.Stamina, 9.5f, 10.6f);
        Assert.Equal(stamina.Stamina / 100f, bar.FillAmount, 4);
        Assert.True(stamina.RunAbility);

        // Exhaustion at about four seconds locks running (and a jump, which needs 20) on the same frame.
        while (stamina.RunAbility && t < 10) Frame();
        var exhaustedAt = t;
        Assert.InRange(exhaustedAt, 3.9, 4.15);
        Assert.Equal(0f, stamina.Stamina);
        Assert.False(stamina.JumpAbility);
        f.Conditions.Clear();

        // Locked: Shift is still held, but the player walks and recovers at 5 per second until 30, six seconds.
        while (!stamina.RunAbility && t < exhaustedAt + 20) Frame();
        var lockedFor = t - exhaustedAt;
        Assert.InRange(lockedFor, 5.95, 6.1);
        Assert.DoesNotContain(MoveConditions.Run, f.Conditions);
        Assert.InRange(stamina.Stamina, 30f, 30.2f);
        Assert.True(stamina.JumpAbility);

        // Back at the threshold the held Shift runs again and drains again.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(MoveConditions.Run, f.Player.CurrentMoveCondition);
        Assert.True(stamina.Stamina < 30f);
        f.Host.Keyboard.ReleaseAll();
    }

    [Fact]
    public void A_switched_off_stamina_neither_gates_nor_pays_for_a_jump()
    {
        using var f = new MainSceneFixture();
        f.Place(Backroads.Content.World.Village.PlayerSpawn, 0);
        var stamina = f.Stamina;
        stamina.Stamina = 5; // short of a jump
        stamina.Enabled = false;
        f.Tap(KeyCode.Space);
        f.Host.StepSeconds(0.3);
        Assert.Contains(MoveConditions.Jump, f.Conditions);
        Assert.Equal(5f, stamina.Stamina); // switched off it neither recovers nor pays the jump's cost

        f.Host.StepSeconds(1.5); // landed
        stamina.Enabled = true;
        f.Host.Step();
        f.Conditions.Clear();
        f.Tap(KeyCode.Space);
        f.Host.StepSeconds(0.3);
        Assert.DoesNotContain(MoveConditions.Jump, f.Conditions);
    }
}

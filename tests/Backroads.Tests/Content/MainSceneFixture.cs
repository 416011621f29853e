using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Character;
using Trekon;

namespace Backroads.Tests.Content;

/// <summary>MainScene in a headless host, with the player and a record of its move conditions.</summary>
internal sealed class MainSceneFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<MoveConditions> Conditions = new();

    /// <param name="touch">Start as the game's touch option does, with the on-screen controls.</param>
    /// <param name="beforeStart">Runs in the new host's world before the scene loads (to choose its services).</param>
    /// <param name="prefs">The stored settings to start from (a restart hands the last run's on).</param>
    public MainSceneFixture(bool touch = false, Action? beforeStart = null, MemoryPrefs? prefs = null)
    {
        Host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = prefs ?? new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        Trekon.Input.InputConfig.StartInTouchMode = touch;
        beforeStart?.Invoke();
        Host.Start(MainSceneBuilder.SceneName);
        Player.OnMoveCondition += Conditions.Add;
        Host.StepSeconds(0.5); // settle on the ground
    }

    // Kept once found: the player object is hidden (and not found by name) while it sits in a car.
    Trekon.Player? _player;
    public Trekon.Player Player => _player is { IsDestroyed: false } p ? p : _player = GameObject.Find("Player")!.GetComponent<Trekon.Player>()!;
    public PlayerStamina Stamina => Player.GetComponent<PlayerStamina>()!;
    public ThirdPersonAnimationController Body => Player.ThirdPersonAnimationController!;
    public Vector3 Feet => Player.Transform.Position;

    /// <summary>Puts the player at <paramref name="feet"/> (a little over the ground: a capsule placed exactly
    /// touching a mesh surface cannot slide off it) facing <paramref name="yaw"/> and lets it settle.</summary>
    public void Place(Vector3 feet, float yaw)
    {
        Player.SetPosition(feet);
        Player.Transform.Rotation = QuaternionMath.Euler(0, yaw, 0);
        Player.SetRotation(yaw);
        Host.StepSeconds(0.3);
        Conditions.Clear();
    }

    public void Hold(double seconds, params KeyCode[] keys)
    {
        Host.Keyboard.Press(keys);
        Host.StepSeconds(seconds);
        Host.Keyboard.Release(keys);
    }

    public void Tap(KeyCode key)
    {
        Host.Keyboard.Press(key);
        Host.Step();
        Host.Keyboard.Release(key);
    }

    public void Dispose() => Host.Dispose();
}

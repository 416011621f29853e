using Backroads.Engine.Physics;

namespace Backroads.Content;

/// <summary>
/// The object layers the game adds to the engine's built-in ones. Registered at start-up with the scenes (layer
/// names are cleared when a host is disposed, so every host registers them again).
/// </summary>
public static class GameLayers
{
    /// <summary>The player's collider: props that let the player through and trigger zones look for it.</summary>
    public const int Player = 8;
    public const string PlayerName = "Player";

    public static void Register() => LayerMask.RegisterLayer(Player, PlayerName);
}

using Backroads.Engine.Core;

namespace Backroads.Character;

/// <summary>
/// The visible third-person body. For now only a placeholder that keeps the first-person crouch's call real;
/// the body's animation arrives with the third-person character.
/// </summary>
public sealed class ThirdPersonAnimationController : Component
{
    /// <summary>How many times the crouch was toggled; the body's animation will follow it.</summary>
    public int CrouchToggles { get; private set; }

    public bool IsCrouched => CrouchToggles % 2 == 1;

    public void ToggleCrouch() => CrouchToggles++;
}

using Backroads.Engine.Core;

namespace Backroads.Engine.Audio;

/// <summary>The ears of the world, usually on the camera; 3D sources are heard from its position.</summary>
public sealed class AudioListener : Component
{
    static AudioSystem S => World.Current.GetSubsystem<AudioSystem>();

    /// <summary>The global volume every sound is heard at, 0..1.</summary>
    public static float Volume
    {
        get => S.ListenerVolume;
        set => S.ListenerVolume = value;
    }

    /// <summary>Holds every sound where it is while set.</summary>
    public static bool Pause
    {
        get => S.Paused;
        set => S.Paused = value;
    }

    protected internal override void OnEnable() => World.GetSubsystem<AudioSystem>().AddListener(this);

    protected internal override void OnDisable() => World.FindSubsystem<AudioSystem>()?.RemoveListener(this);
}

using Backroads.Engine.Audio;
using Backroads.Engine.UI;

namespace Backroads.World.Radio;

/// <summary>One station of the car radio: its name, its playlist (played from the first track) and its cover.</summary>
#pragma warning disable IDE1006 // field names are the scene data's
public sealed class RadioStation
{
    public string stationName = "";
    public AudioClip[] playlist = Array.Empty<AudioClip>();
    public UiTexture? coverImage;
}

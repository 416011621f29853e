using System.Numerics;
using Backroads.Content.Sounds;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World.Radio;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// A small tabletop radio set: a wooden case with a cloth speaker, a dial, two knobs and an aerial, and a few
/// music notes above it that show while it plays. The prompts come from the "UI" table.
/// </summary>
public static class RadioPrefabs
{
    public const string Table = "UI";
    public const float Width = 0.42f, Height = 0.26f, Depth = 0.18f;

    public static readonly Material Case = new("Radio Case", new Color(0.42f, 0.24f, 0.12f));
    public static readonly Material Cloth = new("Radio Cloth", new Color(0.82f, 0.74f, 0.56f));
    public static readonly Material Dial = new("Radio Dial", new Color(0.95f, 0.88f, 0.6f));
    public static readonly Material Knob = new("Radio Knob", new Color(0.12f, 0.1f, 0.08f));
    public static readonly Material Note = new("Music Note", new Color(0.1f, 0.1f, 0.14f));

    /// <summary>
    /// The set standing on its base at <paramref name="localPos"/> (the parent's frame), its front facing the
    /// parent's -Z turned by <paramref name="yaw"/>. It holds loop <paramref name="station"/> of
    /// <see cref="RadioSounds.Stations"/> and starts playing when <paramref name="playing"/>.
    /// </summary>
    public static ArcRadioInteractable BuildRadio(Transform? parent, Vector3 localPos, float yaw, int station = 0, bool playing = false, string name = "Radio")
    {
        var radio = new GameObject(name, parent);
        radio.Transform.LocalPosition = localPos;
        radio.Transform.LocalRotation = QuaternionMath.Euler(0f, yaw, 0f);
        var t = radio.Transform;
        var centre = new Vector3(0, Height / 2, 0);
        radio.AddComponent<BoxCollider>(c => { c.Size = new Vector3(Width, Height, Depth); c.Center = centre; });
        Visual(t, "Case", centre, new Vector3(Width, Height, Depth), Case);
        Visual(t, "Speaker", new Vector3(-Width * 0.18f, Height * 0.5f, -Depth / 2 - 0.004f), new Vector3(Width * 0.5f, Height * 0.7f, 0.01f), Cloth);
        Visual(t, "Dial", new Vector3(Width * 0.27f, Height * 0.66f, -Depth / 2 - 0.004f), new Vector3(Width * 0.32f, Height * 0.22f, 0.01f), Dial);
        foreach (var kx in new[] { 0.17f, 0.37f })
            Visual(t, "Knob", new Vector3(Width * kx, Height * 0.28f, -Depth / 2 - 0.015f), new Vector3(0.045f, 0.045f, 0.03f), Knob, PrimitiveType.Sphere);
        var aerial = Visual(t, "Aerial", new Vector3(Width * 0.35f, Height + 0.16f, 0.03f), new Vector3(0.008f, 0.34f, 0.008f), Knob, PrimitiveType.Cylinder);
        aerial.LocalRotation = QuaternionMath.Euler(0f, 0f, -20f);

        var notes = new GameObject("Music Notes", t);
        notes.Transform.LocalPosition = new Vector3(0, Height + 0.18f, 0);
        for (int i = 0; i < 3; i++)
        {
            var x = (i - 1) * 0.14f;
            var y = i % 2 * 0.08f;
            Visual(notes.Transform, "Note Head", new Vector3(x, y, 0), new Vector3(0.05f, 0.04f, 0.03f), Note, PrimitiveType.Sphere);
            Visual(notes.Transform, "Note Stem", new Vector3(x + 0.022f, y + 0.06f, 0), new Vector3(0.008f, 0.12f, 0.008f), Note);
        }
        FarForms.Add(radio);

        var stations = RadioSounds.Stations;
        var audio = radio.AddComponent<AudioSource>(a =>
        {
            a.Clip = stations[Math.Clamp(station, 0, stations.Length - 1)];
            a.Loop = true;
            a.PlayOnAwake = playing;
            a.Volume = 0.6f;
            a.SpatialBlend = 1f;
            a.MinDistance = 1.5f;
            a.MaxDistance = 18f;
        });
        return radio.AddComponent<ArcRadioInteractable>(r =>
        {
            r._audioSource = audio;
            r._notesEffect = notes;
            r._turnOnText = new LocalizedString(Table, "turn_on");
            r._turnOffText = new LocalizedString(Table, "turn_off");
        });
    }
}

using System.Globalization;
using Backroads.Engine.Audio;
using Backroads.Engine.Rendering;

namespace Backroads.Shell.Settings;

/// <summary>
/// The player's settings panel (its controls and behaviour in SettingsPanelTabsSingle.Panel.cs). The store
/// <see cref="S"/> lives on without it.
/// </summary>
public sealed partial class SettingsPanelTabsSingle : Component
{

    /// <summary>Which pipeline belongs to quality <paramref name="qualityIndex"/>: the first of low, medium, high whose index it is.</summary>
    public static RenderPipelineAsset? PipelineForQuality(int qualityIndex, int lowIndex, int mediumIndex, int highIndex,
        RenderPipelineAsset? low, RenderPipelineAsset? medium, RenderPipelineAsset? high)
    {
        if (qualityIndex == lowIndex) return low;
        if (qualityIndex == mediumIndex) return medium;
        if (qualityIndex == highIndex) return high;
        return null;
    }

    /// <summary>Applies the pipeline of <paramref name="qualityIndex"/> when there is one; otherwise nothing changes.</summary>
    public static void ApplyPipelineForQuality(int qualityIndex, int lowIndex, int mediumIndex, int highIndex,
        RenderPipelineAsset? low, RenderPipelineAsset? medium, RenderPipelineAsset? high)
    {
        if (PipelineForQuality(qualityIndex, lowIndex, mediumIndex, highIndex, low, medium, high) is { } asset) S.SetRenderPipeline(asset);
    }

    /// <summary>
    /// The process-wide store of four settings: quality level, master volume, texture mip limit and camera
    /// sensitivity. Each is mirrored in the stored settings; every setter loads the store first, clamps, puts the
    /// value into effect, writes and flushes. Values read from storage are held as read (only sensitivity is
    /// clamped) and clamped when <see cref="ApplyAll"/> puts them into effect; a stored value that is no number
    /// at all is logged and the default taken, so nothing downstream sees NaN.
    /// </summary>
#pragma warning disable IDE1006 // callers know the store's members by these names
    public static class S
    {
        public const string KeyQ = "settings.qualityIndex";
        public const string KeyV = "settings.masterVolume";
        public const string KeyMTL = "settings.masterTextureLimit";
        public const string KeySens = "settings.cameraSensitivity";

        // Process-wide in the game; one store per world, so hosts side by side keep theirs apart.
        sealed class Store
        {
            public bool Inited;
            public int Quality, MipLimit;
            public float Volume, Sensitivity, Min = 0.02f, Max = 20f;
        }

        static readonly WorldLocal<Store> Slot = new(() => new Store());

        public static bool inited { get => Slot.Value.Inited; set => Slot.Value.Inited = value; }
        public static int qualityIndex { get => Slot.Value.Quality; set => Slot.Value.Quality = value; }
        public static float volume { get => Slot.Value.Volume; set => Slot.Value.Volume = value; }
        public static int masterTextureLimit { get => Slot.Value.MipLimit; set => Slot.Value.MipLimit = value; }
        /// <summary>Reads 0 until <see cref="Init"/> has run.</summary>
        public static float sensitivity { get => Slot.ValueOrDefault?.Sensitivity ?? 0; set => Slot.Value.Sensitivity = value; }
        public static float sensitivityMin { get => Slot.Value.Min; set => Slot.Value.Min = value; }
        public static float sensitivityMax { get => Slot.Value.Max; set => Slot.Value.Max = value; }

        public static bool HasSavedQuality => Prefs.HasKey(KeyQ);
        public static bool HasSavedTexture => Prefs.HasKey(KeyMTL);
        public static bool HasSavedVolume => Prefs.HasKey(KeyV);
        public static bool HasSavedSensitivity => Prefs.HasKey(KeySens);

        static int LevelTop => Math.Max(0, QualitySettings.LevelCount - 1);

        public static void Init()
        {
            if (inited) return;
            inited = true;
            qualityIndex = Prefs.HasKey(KeyQ) ? Prefs.GetInt(KeyQ) : QualitySettings.CurrentLevel;
            if (qualityIndex < 0 || qualityIndex > LevelTop) Warn(KeyQ, qualityIndex.ToString(CultureInfo.InvariantCulture), $"held, applied as a level in 0..{LevelTop}");
            volume = StoredFloat(KeyV, 1f);
            if (volume is < 0 or > 1) Warn(KeyV, F(volume), "held, applied within 0..1");
            masterTextureLimit = Prefs.HasKey(KeyMTL) ? Prefs.GetInt(KeyMTL) : QualitySettings.GlobalTextureMipmapLimit;
            if (masterTextureLimit is < 0 or > 3) Warn(KeyMTL, masterTextureLimit.ToString(CultureInfo.InvariantCulture), "held, applied within 0..3");
            sensitivity = ClampSensitivity(StoredFloat(KeySens, 1f));
        }

        public static void SetQuality(int idx)
        {
            Init();
            idx = Math.Clamp(idx, 0, LevelTop);
            qualityIndex = idx;
            QualitySettings.SetQualityLevel(idx, true);
            QualitySettings.GlobalTextureMipmapLimit = masterTextureLimit;
            Prefs.SetInt(KeyQ, idx);
            Prefs.Save();
        }

        public static void SetTextureLimit(int limit)
        {
            Init();
            limit = Math.Clamp(limit, 0, 3);
            masterTextureLimit = limit;
            QualitySettings.GlobalTextureMipmapLimit = limit;
            Prefs.SetInt(KeyMTL, limit);
            Prefs.Save();
        }

        public static void SetVolume(float v)
        {
            Init();
            v = float.IsNaN(v) ? volume : Math.Clamp(v, 0f, 1f);
            volume = v;
            AudioListener.Volume = v;
            Prefs.SetFloat(KeyV, v);
            Prefs.Save();
        }

        public static void SetSensitivity(float value)
        {
            Init();
            if (float.IsNaN(value)) return;
            sensitivity = ClampSensitivity(value);
            Prefs.SetFloat(KeySens, sensitivity);
            Prefs.Save();
        }

        /// <summary>Puts the held quality, volume and mip limit into effect (clamped), writing nothing.</summary>
        public static void ApplyAll()
        {
            QualitySettings.SetQualityLevel(Math.Clamp(qualityIndex, 0, LevelTop), true);
            AudioListener.Volume = Math.Clamp(volume, 0f, 1f);
            QualitySettings.GlobalTextureMipmapLimit = Math.Clamp(masterTextureLimit, 0, 3);
        }

        /// <summary>Makes <paramref name="rpAsset"/> the current level's and the default render pipeline; none does nothing.</summary>
        public static void SetRenderPipeline(RenderPipelineAsset? rpAsset)
        {
            if (rpAsset == null) return;
            QualitySettings.RenderPipeline = rpAsset;
            QualitySettings.DefaultRenderPipeline = rpAsset;
        }

        static float ClampSensitivity(float v) => Math.Clamp(v, sensitivityMin, Math.Max(sensitivityMin, sensitivityMax));

        static float StoredFloat(string key, float fallback)
        {
            if (!Prefs.HasKey(key)) return fallback;
            float v = Prefs.GetFloat(key, fallback);
            if (float.IsFinite(v)) return v;
            Warn(key, F(v), $"not a number: using {F(fallback)}");
            return fallback;
        }

        static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

        static void Warn(string key, string value, string what) => Log.Warning($"[Settings] stored {key} {value} is out of range: {what}");
    }
#pragma warning restore IDE1006
}

/*
 * Checks the static settings store S and the render pipeline choice beside it against a headless
 * engine. Values enter through stored preferences and Init, or through a setter, and are then
 * compared in the field S holds, in the engine setting and under the stored key. S is static, so
 * the tests count on a new HeadlessHost to start it unread; the host therefore has to come before
 * the first use of S.
 */
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.Shell.Settings;
using S = Backroads.Shell.Settings.SettingsPanelTabsSingle.S;

namespace Backroads.Tests.ShellTests;

public class SettingsStoreTests
{
    [Fact]
    public void A_first_run_holds_the_engine_quality_and_mip_limit_full_volume_and_sensitivity_1_and_writes_nothing()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, S.sensitivity); // nothing read yet: a car camera turns by nothing
        QualitySettings.SetQualityLevel(4);
        QualitySettings.GlobalTextureMipmapLimit = 2;
        // Nothing is stored, so Init takes quality 4 and mip limit 2 from the engine as set just
        // above, while volume and sensitivity fall back to 1.
        S.Init();
        Assert.Equal((4, 1f, 2, 1f), (S.qualityIndex, S.volume, S.masterTextureLimit, S.sensitivity));
        Assert.False(S.HasSavedQuality || S.HasSavedVolume || S.HasSavedTexture || S.HasSavedSensitivity);

        // Init runs once per run: later stored values are not read again.
        Prefs.SetFloat(S.KeySens, 0.5f);
        S.Init();
        Assert.Equal(1f, S.sensitivity);
    }

    /// <summary>
    /// The actions are lambdas, so they run inside the test once the host exists, not when the
    /// table is built. Sensitivity gets its upper limit of 1.5 only while a panel component exists;
    /// without one, 3 is kept, though the lower limit of 0.02 still holds.
    /// </summary>
    public static TheoryData<string, Action, string, float> Clamps => new()
    {
        { "quality 99", () => S.SetQuality(99), S.KeyQ, 5 },
        { "quality -3", () => S.SetQuality(-3), S.KeyQ, 0 },
        { "mip limit 7", () => S.SetTextureLimit(7), S.KeyMTL, 3 },
        { "mip limit -1", () => S.SetTextureLimit(-1), S.KeyMTL, 0 },
        { "volume 1.5", () => S.SetVolume(1.5f), S.KeyV, 1 },
        { "volume -0.2", () => S.SetVolume(-0.2f), S.KeyV, 0 },
        { "sensitivity 3 without a panel", () => S.SetSensitivity(3), S.KeySens, 3 },
        { "sensitivity 3 with a panel", () => { new GameObject("Panel").AddComponent<SettingsPanelTabsSingle>(); S.SetSensitivity(3); }, S.KeySens, 1.5f },
        { "sensitivity 0", () => S.SetSensitivity(0), S.KeySens, 0.02f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Each_setter_clamps_holds_applies_and_stores_under_its_key(string _, Action set, string key, float stored)
    {
        using var host = new HeadlessHost();
        set();
        // The default of -99 matches no expected value, so a key that was not written fails the
        // test.
        float read = key is S.KeyQ or S.KeyMTL ? Prefs.GetInt(key, -99) : Prefs.GetFloat(key, -99);
        Assert.Equal(stored, read);
        // Sensitivity has no engine setting to compare with, so its held value fills both places.
        var (held, live) = key switch
        {
            S.KeyQ => ((float)S.qualityIndex, (float)QualitySettings.CurrentLevel),
            S.KeyMTL => (S.masterTextureLimit, QualitySettings.GlobalTextureMipmapLimit),
            S.KeyV => (S.volume, AudioListener.Volume),
            _ => (S.sensitivity, S.sensitivity),
        };
        Assert.Equal(stored, held);
        Assert.Equal(stored, live);
        Assert.True(S.inited);
    }

    [Fact]
    public void Stored_values_out_of_range_are_held_as_read_and_applied_clamped_and_no_number_falls_back_with_a_log_line()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt(S.KeyQ, 12);
        Prefs.SetInt(S.KeyMTL, 9);
        Prefs.SetFloat(S.KeyV, float.NaN);
        Prefs.SetFloat(S.KeySens, 0.01f);
        S.Init();
        // Init replaces NaN with 1 and raises 0.01 to 0.02 but keeps 12 and 9; ApplyAll limits
        // those to 5 and 3 on the way to the engine.
        Assert.Equal((12, 9, 1f, 0.02f), (S.qualityIndex, S.masterTextureLimit, S.volume, S.sensitivity));
        S.ApplyAll();
        Assert.Equal((5, 3, 1f), (QualitySettings.CurrentLevel, QualitySettings.GlobalTextureMipmapLimit, AudioListener.Volume));
        Assert.Equal(12, S.qualityIndex);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(S.KeyV) && e.Message.Contains("NaN"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(S.KeyQ));

        // The first setter re-applies the held mip limit as it stands.
        S.SetQuality(1);
        Assert.Equal(9, QualitySettings.GlobalTextureMipmapLimit);
    }

    [Fact]
    public void A_pipeline_follows_the_quality_by_the_first_matching_index_and_none_changes_nothing()
    {
        using var host = new HeadlessHost();
        RenderPipelineAsset low = new("Low"), medium = new("Medium"), high = new("High");
        QualitySettings.SetQualityLevel(1);
        // Quality 1 matches both the medium and the high index, and medium wins because it comes
        // first.
        SettingsPanelTabsSingle.ApplyPipelineForQuality(1, 0, 1, 1, low, medium, high);
        Assert.Same(medium, QualitySettings.RenderPipeline);
        Assert.Same(medium, QualitySettings.DefaultRenderPipeline);
        // Quality 4 equals none of 0, 1 and 2, so medium from the call above stays in place.
        SettingsPanelTabsSingle.ApplyPipelineForQuality(4, 0, 1, 2, low, medium, high);
        Assert.Same(medium, QualitySettings.DefaultRenderPipeline);
        Assert.False(Prefs.HasKey(S.KeyQ));
    }
}

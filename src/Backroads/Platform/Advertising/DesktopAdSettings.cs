using System.Globalization;
using System.Text.Json;

namespace Backroads.Platform.Advertising;

/// <summary>
/// How the desktop advertisements behave: how long a load takes, how often it fails or finds nothing to show,
/// and how long a view lasts. Read from "ads.json" in the data folder, then overridden by command-line options.
/// A value out of range is logged and its default kept.
/// </summary>
public sealed record DesktopAdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadLatency { get; init; } = 1.5f;
    /// <summary>Share of loads, 0 to 1, that fail with a network error.</summary>
    public float FailureRate { get; init; }
    /// <summary>Share of loads, 0 to 1, that find no advertisement to show.</summary>
    public float NoFillRate { get; init; }
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = 5f;
    /// <summary>Seconds a rewarded advertisement must run to earn its reward.</summary>
    public float RewardedLength { get; init; } = 15f;

    static readonly (string key, float min, float max)[] Ranges =
    {
        ("loadLatency", 0f, 120f),
        ("failureRate", 0f, 1f),
        ("noFillRate", 0f, 1f),
        ("interstitialCloseDelay", 0f, 120f),
        ("rewardedLength", 0f, 600f),
    };

    /// <summary>The settings in <paramref name="folder"/>'s file, or the defaults when there is none; a broken file is logged.</summary>
    public static DesktopAdSettings Read(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        var s = new DesktopAdSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"[Ads] {path} holds no settings object; the defaults stand");
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (Array.FindIndex(Ranges, r => r.key == p.Name) < 0)
                {
                    log.Warning($"[Ads] {path}: unknown setting \"{p.Name}\" ignored");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out var v))
                {
                    log.Warning($"[Ads] {path}: \"{p.Name}\" must be a number; its default stands");
                    continue;
                }
                s = s.With(p.Name, v, log, path);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Ads] cannot read {path} ({ex.Message}); the defaults stand");
        }
        return s;
    }

    /// <summary>This with <paramref name="key"/> set to <paramref name="value"/>, unless it is out of range (then logged).</summary>
    public DesktopAdSettings With(string key, float value, Logger log, string from)
    {
        var range = Array.Find(Ranges, r => r.key == key);
        if (range.key == null) throw new ArgumentException($"no ad setting {key}", nameof(key));
        if (!float.IsFinite(value) || value < range.min || value > range.max)
        {
            log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"[Ads] {from}: \"{key}\" = {value} is outside {range.min}..{range.max}; its default stands"));
            return this;
        }
        return key switch
        {
            "loadLatency" => this with { LoadLatency = value },
            "failureRate" => this with { FailureRate = value },
            "noFillRate" => this with { NoFillRate = value },
            "interstitialCloseDelay" => this with { InterstitialCloseDelay = value },
            _ => this with { RewardedLength = value },
        };
    }
}

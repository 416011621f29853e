using System.Text.Json;

namespace Backroads.Platform.AssetDelivery;

/// <summary>
/// The desktop's asset delivery: a pack is a manifest in the game's own content folder (Content/Packs/NAME.json,
/// listing the scenes it carries), "downloaded" over <see cref="DownloadSeconds"/> of real time so the loading
/// screen shows its progress. <see cref="FailNextRequests"/> makes the next requests break off half way, to try
/// the failure path. Only pack names made of letters, digits, '_' and '-' are looked up, so a name never
/// reaches outside the packs folder.
/// </summary>
public sealed class ContentAssetDelivery : IAssetDelivery
{
    /// <summary>Options the command line sets for the whole run (<c>--pack-seconds</c>, <c>--pack-fail</c>).</summary>
    public static float DefaultDownloadSeconds { get; set; } = 0.5f;
    public static int DefaultFailures { get; set; }

    public string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content", "Packs");
    public float DownloadSeconds { get; set; } = DefaultDownloadSeconds;
    public int FailNextRequests { get; set; } = DefaultFailures;

    public AssetPackRequest RetrieveAssetPackAsync(string packName)
    {
        bool fail = FailNextRequests > 0;
        if (fail) FailNextRequests--;
        return new Request(this, packName, fail, Time.UnscaledTimeAsDouble);
    }

    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Reads and checks a pack's manifest; null with the reason when it can't be used.</summary>
    internal AssetPack? ReadPack(string packName, out AssetDeliveryErrorCode error)
    {
        error = AssetDeliveryErrorCode.NoError;
        if (!IsPlainName(packName)) { error = AssetDeliveryErrorCode.PackUnavailable; return null; }
        var path = Path.Combine(Folder, packName + ".json");
        if (!File.Exists(path)) { error = AssetDeliveryErrorCode.PackUnavailable; return null; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("pack", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() != packName
                || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            {
                error = AssetDeliveryErrorCode.PackCorrupted;
                return null;
            }
            var list = new List<string>();
            foreach (var s in scenes.EnumerateArray())
                if (s.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(s.GetString())) list.Add(s.GetString()!);
            return new AssetPack(packName, list);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"[AssetDelivery] pack '{packName}' can't be read: {ex.Message}");
            error = AssetDeliveryErrorCode.PackCorrupted;
            return null;
        }
    }

    /// <summary>Moves on with the real clock whenever it is read, so nothing has to step it.</summary>
    sealed class Request(ContentAssetDelivery owner, string packName, bool fail, double startedAt) : AssetPackRequest
    {
        AssetDeliveryStatus _status = AssetDeliveryStatus.Pending;
        AssetDeliveryErrorCode _error;
        AssetPack? _pack;
        float _progress;

        public override bool IsDone { get { Advance(); return _status is AssetDeliveryStatus.Loaded or AssetDeliveryStatus.Failed; } }
        public override float DownloadProgress { get { Advance(); return _progress; } }
        public override AssetDeliveryStatus Status { get { Advance(); return _status; } }
        public override AssetDeliveryErrorCode Error { get { Advance(); return _error; } }
        public override AssetPack? Pack { get { Advance(); return _pack; } }

        void Advance()
        {
            if (_status is AssetDeliveryStatus.Loaded or AssetDeliveryStatus.Failed) return;
            var seconds = owner.DownloadSeconds;
            var share = seconds > 0 ? (float)((Time.UnscaledTimeAsDouble - startedAt) / seconds) : 1f;
            _status = AssetDeliveryStatus.Retrieving;
            if (fail && share >= 0.5f)
            {
                _progress = 0.5f;
                _status = AssetDeliveryStatus.Failed;
                _error = AssetDeliveryErrorCode.NetworkError;
                return;
            }
            _progress = Math.Clamp(share, 0f, 1f);
            if (share < 1f) return;
            _pack = owner.ReadPack(packName, out _error);
            if (_pack == null) { _status = AssetDeliveryStatus.Failed; return; }
            AssetPacks.MarkLoaded(_pack);
            _status = AssetDeliveryStatus.Loaded;
        }
    }
}

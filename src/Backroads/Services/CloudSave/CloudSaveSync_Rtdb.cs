using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Backroads.Platform.Cloud;
using Backroads.State;

namespace Backroads.Services.CloudSave;

/// <summary>
/// Keeps the save file and the player's cloud record ("saves" / user id) in step. At start it signs in, then
/// the newer of the two wins (within 2 s they count as equal); afterwards the file goes up when it changed (checked
/// every <see cref="checkIntervalSec"/> s of game time) and when the game pauses, loses focus or quits. The whole
/// file travels as Base64; contents are never merged.
/// Nothing goes up before the first sync has worked, so a fresh machine never overwrites the cloud copy with its
/// defaults. A record that comes down is checked whole before it replaces the file, and a bad one changes nothing.
/// Sign-in, first sync and uploads that fail (the database unreachable) are tried again later, less often each time.
/// The first one created takes the slot and survives scene loads; a later one removes itself.
/// </summary>
#pragma warning disable IDE1006 // field names are those the scenes set
public sealed class CloudSaveSync_Rtdb : Component
{
    public const string LogTag = "[CloudSave] ";
    /// <summary>Two times closer than this count as the same save.</summary>
    public const long TieBandMs = 2000;
    /// <summary>A save file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxSaveBytes = 64 * 1024;
    /// <summary>A record dated further ahead of this machine's clock than this is not trusted to be newer.</summary>
    public const long FutureToleranceMs = 24L * 3600 * 1000;
    /// <summary>How long quitting waits for uploads still on their way.</summary>
    public const double QuitWaitSeconds = 3;
    static readonly float[] RetryDelays = { 5f, 10f, 20f, 40f, 80f, 160f, 300f };

    static readonly WorldLocal<CloudSaveSync_Rtdb?> Slot = new();

    /// <summary>The current world's keeper of the cloud copy.</summary>
    public static CloudSaveSync_Rtdb? Instance => Slot.ValueOrDefault;

    public string fileName = "playerInfo.dat";
    public float checkIntervalSec = 10f;
    public bool verbose = true;

    DatabaseReference? saveRef;
    DateTime lastUploadedLocalTime = DateTime.MinValue;
    bool initDone;
    bool firstSyncDone;
    string? uid;

    readonly MainThreadQueue _main = new();
    readonly List<Task> _merges = new();
    CloudPlatform? _platform;
    int _uploadFailures;
    double _nextUploadTry;

    /// <summary>The clock of "updatedAt" and of the future check; tests set their own.</summary>
    internal Func<long> Clock = NowMs;

    public string LocalPath => Path.Combine(Application.PersistentDataPath, fileName);
    public bool InitDone => initDone;
    public bool FirstSyncDone => firstSyncDone;
    public string? Uid => uid;
    public DateTime LastUploadedLocalTime => lastUploadedLocalTime;
    public DatabaseReference? SaveRef => saveRef;

    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static long FileTimeMs(string path) => (long)(File.GetLastWriteTimeUtc(path) - DateTime.UnixEpoch).TotalMilliseconds;

    bool IsTheOne => Slot.Get(World) == this;

    protected override void Awake() => SingleInstance.Claim(Slot, this);

    protected override void OnDestroy()
    {
        if (IsTheOne) Slot.Set(World, null);
    }

    protected override void Start()
    {
        if (!IsTheOne) return;
        _platform = CloudPlatform.Of(World);
        if (_platform == null)
        {
            Log("no cloud services on this run; progress stays on this machine");
            return;
        }
        if (Application.DataFolder.HeldByAnotherGame)
        {
            LogWarn("another running game holds the data folder; it keeps the cloud copy, this one leaves it alone");
            _platform = null;
            return;
        }
        Log("cloud records in " + _platform.Description);
        StartCoroutine(StartChain());
    }

    protected override void Update() => _main.Drain();

    IEnumerator StartChain()
    {
        for (int attempt = 0; !initDone; attempt++)
        {
            var t = _main.Run(() => SafeRun(InitAsync, "Init"));
            while (!t.IsCompleted) yield return null;
            if (initDone) break;
            yield return Retry(attempt, "sign-in");
        }
        for (int attempt = 0; !firstSyncDone; attempt++)
        {
            var t = _main.Run(() => SafeRun(FirstSyncAsync, "FirstSync"));
            while (!t.IsCompleted) yield return null;
            if (firstSyncDone) break;
            yield return Retry(attempt, "first sync");
        }
        yield return PeriodicUpload();
    }

    WaitForSecondsRealtime Retry(int attempt, string what)
    {
        var delay = RetryDelays[Math.Min(attempt, RetryDelays.Length - 1)];
        Log(string.Create(CultureInfo.InvariantCulture, $"{what} is tried again in {delay} s"));
        return new WaitForSecondsRealtime(delay);
    }

    async Task SafeRun(Func<Task> step, string tag)
    {
        try
        {
            await step();
        }
        catch (Exception ex)
        {
            LogWarn(string.Format(CultureInfo.InvariantCulture, "{0} error: {1}", tag, ex));
        }
    }

    async Task InitAsync()
    {
        var platform = _platform!;
        await AuthHelper.CheckDependenciesAsync(platform.Auth);
        var user = await AuthHelper.SignInThroughGamesServiceAsync(platform);
        uid = user.UserId;
        saveRef = platform.Database.RootReference.Child("saves").Child(uid);
        initDone = true;
        Log("Init OK. UID: " + uid);
    }

    internal async Task FirstSyncAsync()
    {
        if (!initDone) return;
        // Money just earned or spent that no save has written yet goes into the file first, so the comparison
        // below sees it and a download can't silently drop it.
        if (SaveIfChanged()) Log("saved the progress made since the last save before syncing");
        var hasLocal = File.Exists(LocalPath);
        var snapshot = await GetCloudAsync()
            ?? throw new IOException("the cloud record could not be read; nothing is synced until it can be");
        var hasCloud = snapshot.Exists && snapshot.Child("b64").Exists;

        if (!hasLocal && hasCloud)
        {
            if (await DownloadKeepingLocalIfBad(snapshot)) Log("FirstSync: downloaded from cloud");
        }
        else if (hasLocal && !hasCloud)
        {
            await UploadCoreAsync();
            Log("FirstSync: uploaded local to cloud");
        }
        else if (!hasLocal)
        {
            Log("FirstSync: no local and no cloud yet");
        }
        else
        {
            var a = FileTimeMs(LocalPath);
            var b = long.TryParse(snapshot.Child("updatedAt").Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            if (b > Clock() + FutureToleranceMs)
            {
                LogWarn(string.Create(CultureInfo.InvariantCulture, $"FirstSync: the cloud record says it was written at {b}, more than a day ahead of this machine's clock; the local file is kept"));
                b = 0;
            }
            // Written so that no sum can overflow, whatever number the record holds.
            if (b > a && b - a > TieBandMs)
            {
                if (await DownloadKeepingLocalIfBad(snapshot)) Log("FirstSync: cloud newer -> downloaded");
            }
            else if (b < a - TieBandMs)
            {
                await UploadCoreAsync();
                Log("FirstSync: local newer -> uploaded");
            }
            else
            {
                Log("FirstSync: up-to-date");
            }
        }
        firstSyncDone = true;
    }

    // A damaged record is logged and changes nothing here; the sync counts as done with the local file kept, so the
    // next upload replaces the damaged copy with a good one.
    async Task<bool> DownloadKeepingLocalIfBad(DataSnapshot snapshot)
    {
        try
        {
            if (!await DownloadAsync(snapshot)) return false;
        }
        catch (InvalidDataException ex)
        {
            LogWarn($"FirstSync: the cloud record of {uid} is damaged ({ex.Message}); the local file is kept");
            return false;
        }
        ReloadProgress();
        return true;
    }

    /// <summary>
    /// Saves the progress when it differs from the save file (or, without a file, from a fresh profile's): a
    /// change no save has written yet reaches the file, and an unchanged record neither makes a file of defaults
    /// nor makes an old file look new. True when it saved; a failed save throws.
    /// </summary>
    bool SaveIfChanged()
    {
        var save = SaveManager.instance;
        if (save == null || !save) return false;
        var inMemory = SaveFileFormat.Write(new PlayerData_Storage { currentCar = save.currentCar, money = save.money, carsUnlocked = save.carsUnlocked });
        byte[]? onDisk;
        try
        {
            onDisk = File.Exists(LocalPath) ? File.ReadAllBytes(LocalPath) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the save file {LocalPath} can't be read to compare it with the progress in memory: {ex.Message}", ex);
        }
        var unchanged = onDisk == null
            ? inMemory.AsSpan().SequenceEqual(SaveFileFormat.Write(SaveManager.Defaults()))
            : inMemory.AsSpan().SequenceEqual(onDisk);
        if (unchanged) return false;
        save.Save();
        return true;
    }

    void ReloadProgress()
    {
        var save = SaveManager.instance;
        if (save == null || !save) return;
        try
        {
            save.Load();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            LogWarn($"the downloaded save could not be loaded ({ex.Message}); the progress in memory stays");
        }
    }

    async Task<DataSnapshot?> GetCloudAsync()
    {
        try
        {
            return await saveRef!.GetValueAsync();
        }
        catch (Exception ex)
        {
            LogWarn("GetCloud failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>Uploads the save file, once the first sync has worked; a failure reaches the caller.</summary>
    internal async Task UploadAsync()
    {
        if (!initDone || !firstSyncDone) return;
        await UploadCoreAsync();
    }

    async Task UploadCoreAsync()
    {
        var path = LocalPath;
        if (!File.Exists(path))
        {
            LogWarn("Upload: local file not found: " + path);
            return;
        }
        var bytes = File.ReadAllBytes(path);
        var children = new Dictionary<string, JsonNode?>
        {
            ["b64"] = JsonValue.Create(Convert.ToBase64String(bytes)),
            ["updatedAt"] = JsonValue.Create(Clock()),
            ["appVersion"] = JsonValue.Create(Application.Version),
        };
        var merge = saveRef!.UpdateChildrenAsync(children);
        _merges.RemoveAll(static m => m.IsCompleted);
        _merges.Add(merge);
        await merge;
        lastUploadedLocalTime = File.GetLastWriteTimeUtc(path);
        Log("Cloud save uploaded (RTDB)");
    }

    // Fire-and-forget uploads: while the database can't be reached they are tried less and less often, and the
    // first failure and the recovery are logged once each rather than every ten seconds.
    async Task UploadWithBackOffAsync()
    {
        try
        {
            await UploadAsync();
        }
        catch (Exception ex)
        {
            var delay = RetryDelays[Math.Min(_uploadFailures, RetryDelays.Length - 1)];
            if (_uploadFailures == 0) LogWarn($"upload failed ({ex.Message}); the game goes on and tries again later");
            _uploadFailures++;
            _nextUploadTry = Time.UnscaledTimeAsDouble + delay;
            throw;
        }
        if (_uploadFailures > 0) Log("uploads work again");
        _uploadFailures = 0;
        _nextUploadTry = 0;
    }

    /// <summary>
    /// Checks a record's Base64 text and returns the save file it holds: not too long, real Base64, and a save
    /// the strict reader accepts. Anything else throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] DecodeRecord(string b64)
    {
        if (b64.Length > (MaxSaveBytes + 2) / 3 * 4)
            throw new InvalidDataException($"b64 holds {b64.Length} characters, more than a save file of at most {MaxSaveBytes} bytes needs");
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(b64);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("b64 is not Base64 text");
        }
        SaveFileFormat.Read(new MemoryStream(bytes, writable: false));
        return bytes;
    }

    /// <summary>
    /// Replaces the save file with the record's, after checking the record whole; false when there was nothing
    /// to download. A bad record throws <see cref="InvalidDataException"/> and the file stays as it was.
    /// </summary>
    internal async Task<bool> DownloadAsync(DataSnapshot? snapshot)
    {
        if (!initDone) return false;
        snapshot ??= await GetCloudAsync();
        if (snapshot == null || !snapshot.Exists)
        {
            LogWarn("Download: no cloud data");
            return false;
        }
        var b64 = snapshot.Child("b64");
        if (!b64.Exists || b64.Text is "")
        {
            LogWarn("Download: b64 empty");
            return false;
        }
        if (b64.Value is not JsonValue v || !v.TryGetValue<string>(out var text))
            throw new InvalidDataException("b64 is not text");
        var bytes = DecodeRecord(text);
        Application.DataFolder.WriteAllBytes(LocalPath, bytes);
        Log("Cloud save downloaded (RTDB)");
        return true;
    }

    IEnumerator PeriodicUpload()
    {
        while (true)
        {
            yield return new WaitForSeconds(checkIntervalSec);
            try
            {
                if (Time.UnscaledTimeAsDouble >= _nextUploadTry && File.Exists(LocalPath)
                    && File.GetLastWriteTimeUtc(LocalPath) > lastUploadedLocalTime.AddSeconds(2))
                    _main.Run(UploadWithBackOffAsync).Forget();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LogWarn("Periodic upload error: " + ex.Message);
            }
        }
    }

    /// <summary>Saves the progress now (when it changed) and sends the file up without waiting.</summary>
    public void UploadNow()
    {
        try
        {
            SaveIfChanged();
            // A fresh profile that never saved has nothing to send, and that is no fault.
            if (_platform != null && File.Exists(LocalPath)) _main.Run(UploadWithBackOffAsync).Forget();
        }
        catch (Exception ex)
        {
            LogWarn("UploadNow failed: " + ex.Message);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsTheOne) UploadNow();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && IsTheOne) UploadNow();
    }

    protected override void OnApplicationQuit()
    {
        if (!IsTheOne) return;
        UploadNow();
        // The process ends after this: give the uploads on their way a moment to land, then finish them here.
        var pending = _merges.Where(static m => !m.IsCompleted).ToArray();
        if (pending.Length > 0)
        {
            try { Task.WaitAll(pending, TimeSpan.FromSeconds(QuitWaitSeconds)); }
            catch (AggregateException) { } // each upload's failure is its own; nothing to add at quit
        }
        _main.Drain();
    }

    void Log(string text)
    {
        if (verbose) Engine.Core.Log.Info(LogTag + text);
    }

    static void LogWarn(string text) => Engine.Core.Log.Warning(LogTag + text);
}
#pragma warning restore IDE1006

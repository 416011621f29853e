using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>
/// The player's lasting progress: money in whole roubles, the chosen car and which cars are bought. The first one
/// created takes the single-instance slot, survives scene loads and mirrors itself into "playerInfo.dat" in the
/// data folder; a later one removes its own object.
/// </summary>
#pragma warning disable IDE1006 // field names are those of the save file and of every caller
public sealed class SaveManager : Component
{
    public const string FileName = "/playerInfo.dat";
    public const int DefaultCarCount = 5;

    static readonly WorldLocal<SaveManager?> Slot = new();

    /// <summary>The current world's save manager.</summary>
    public static SaveManager? instance
    {
        get => Slot.ValueOrDefault;
        set => Slot.Value = value;
    }

    public int currentCar;
    public int money;
    public bool[] carsUnlocked = NewFlags();

    static readonly WorldLocal<Func<Stream, Stream>?> WriteWrappers = new();

    /// <summary>Lets tests fail a write part-way, the way a crash or a full disk would (in the current world;
    /// it goes with its world, so clearing it once the world is gone does nothing).</summary>
    internal static Func<Stream, Stream>? WriteStreamWrapper
    {
        get => WriteWrappers.ValueOrDefault;
        set { if (Engine.Core.World.HasCurrent) WriteWrappers.Value = value; }
    }

    public static string FilePath => Application.PersistentDataPath + FileName;

    static bool[] NewFlags()
    {
        var flags = new bool[DefaultCarCount];
        flags[0] = true;
        return flags;
    }

    /// <summary>The record of a fresh profile: what stands when there is no save file.</summary>
    public static PlayerData_Storage Defaults() => new() { currentCar = 0, money = 0, carsUnlocked = NewFlags() };

    protected override void Awake()
    {
        if (SingleInstance.Claim(Slot, this)) LoadAtStart();
    }

    // A bad file at start must not stop the game, nor be overwritten by the next save: set it aside and go on
    // with the defaults.
    void LoadAtStart()
    {
        try
        {
            Load();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            var aside = KeepAside(FilePath);
            Log.Error($"[SaveManager] could not read the save file {FilePath} ({ex.Message}); kept it as {aside} and started from the defaults");
        }
    }

    static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.bad-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.bad-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"(not moved: {ex.Message})";
        }
    }

    /// <summary>Writes the record to the save file now; a failure reaches the caller and the old file stays whole.</summary>
    public void Save()
    {
        var bytes = SaveFileFormat.Write(new PlayerData_Storage { currentCar = currentCar, money = money, carsUnlocked = carsUnlocked });
        World.App.DataFolder.WriteAllBytes(FilePath, bytes, WriteWrappers.Get(World));
    }

    /// <summary>
    /// Saves for a caller that must go on when the disk fails (a button, a purchase): the failure becomes a log line
    /// under the caller's tag and the values stay in memory for the next save. False when it failed.
    /// </summary>
    public bool TrySave(string tag)
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[{tag}] could not save the progress to {FilePath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Replaces the record with the file's, if there is a file. A file that can't be read throws
    /// <see cref="InvalidDataException"/> (or an IO error) and changes nothing.
    /// </summary>
    public void Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return;
        PlayerData_Storage data;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            data = SaveFileFormat.Read(fs);
        currentCar = data.currentCar;
        money = data.money;
        carsUnlocked = data.carsUnlocked ?? NewFlags();
    }

    /// <summary>Whether car <paramref name="index"/> is bought; a flag the record lacks counts as locked.</summary>
    public bool IsUnlocked(int index) => index >= 0 && index < carsUnlocked.Length && carsUnlocked[index];

    /// <summary>Marks a car bought, growing the flag array when an old record has fewer flags than cars.</summary>
    public void Unlock(int index)
    {
        if (index < 0) return;
        if (index >= carsUnlocked.Length) Array.Resize(ref carsUnlocked, index + 1);
        carsUnlocked[index] = true;
    }
}
#pragma warning restore IDE1006

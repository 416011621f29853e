using System.Text;
using System.Text.Json.Nodes;
using Backroads.Platform.Cloud;
using Backroads.Services.CloudSave;

namespace Backroads.Tests.Services;

/// <summary>Damaged cloud records, by the thousand: the local file never changes and the game never stops.</summary>
public sealed class CloudRecordDamageTests : IDisposable
{
    readonly string _dir = CloudGame.NewDataDir();
    TestStore? _store;

    public void Dispose()
    {
        _store?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    static byte[] Replace(byte[] file, string from, string to)
    {
        var text = Encoding.Latin1.GetString(file);
        Assert.Contains(from, text);
        return Encoding.Latin1.GetBytes(text.Replace(from, to));
    }

    /// <summary>The record's "b64" and "updatedAt", damaged in one of many ways; the rest of the record is sound.</summary>
    static (JsonNode? B64, JsonNode? UpdatedAt, string Kind) Damaged(Random rng, int i, long newer, long now)
    {
        var good = CloudGame.SaveBytes(rng.Next(1, 1_000_000), rng.Next(0, 5));
        string B64(byte[] b) => Convert.ToBase64String(b);
        switch (i % 10)
        {
            case 0: // not Base64 at all
                var junk = new char[rng.Next(1, 200)];
                for (int k = 0; k < junk.Length; k++) junk[k] = "!@#$%^&*()_-~ \u00e9\u0416\n"[rng.Next(17)];
                return (new string(junk), newer, "bad Base64");
            case 1: // Base64 with its end cut off, padding broken
                var b = B64(good);
                return (b[..rng.Next(1, b.Length - 1)].TrimEnd('=') + "=", newer, "broken padding");
            case 2: // a whole file cut short
                return (B64(good[..rng.Next(0, good.Length)]), newer, "truncated");
            case 3: // another class
                return (B64(Replace(good, "PlayerData_Storage", rng.Next(2) == 0 ? "PlayerData_Storagf" : "System.Diagnostics.Process")), newer, "another class");
            case 4: // the right class with other members, or a member of another type
                return (B64(rng.Next(2) == 0 ? Replace(good, "money", "monex") : ChangeMoneyType(good)), newer, "other members");
            case 5: // random bytes
                var noise = new byte[rng.Next(1, 400)];
                rng.NextBytes(noise);
                return (B64(noise), newer, "noise");
            case 6: // far too big: text past the cap, or a real save file with a huge flag array
                return rng.Next(2) == 0
                    ? (new string('A', CloudSaveSync_Rtdb.MaxSaveBytes * 2 + rng.Next(1000)), newer, "huge text")
                    : (B64(Huge(rng)), newer, "huge file");
            case 7: // a sound file dated in the future
                return (B64(good), now + CloudSaveSync_Rtdb.FutureToleranceMs + 1 + rng.NextInt64(0, long.MaxValue / 2), "future time");
            case 8: // the time is the largest number there is, the file damaged too
                return (B64(good[..^1]), long.MaxValue, "largest time");
            default: // "b64" of the wrong JSON type
                return (rng.Next(2) == 0 ? JsonValue.Create(12345) : new JsonObject { ["x"] = "y" }, newer, "wrong type");
        }
    }

    // The member type byte of "money" (Int32 = 8) turned into String (18): the reader must refuse it.
    static byte[] ChangeMoneyType(byte[] file)
    {
        var copy = (byte[])file.Clone();
        var at = Encoding.Latin1.GetString(copy).IndexOf("carsUnlocked", StringComparison.Ordinal) + "carsUnlocked".Length;
        Assert.Equal(new byte[] { 0, 0, 7, 8, 8, 1 }, copy[at..(at + 6)]);
        copy[at + 4] = 18;
        return copy;
    }

    static byte[] Huge(Random rng)
    {
        var flags = new bool[CloudSaveSync_Rtdb.MaxSaveBytes + rng.Next(1, 5000)];
        return Backroads.State.SaveFileFormat.Write(new Backroads.State.PlayerData_Storage { money = 1, carsUnlocked = flags });
    }

    [Theory, InlineData("sqlite"), PostgresStore]
    public void AThousandDamagedRecords_NeverChangeTheLocalFile_NorStopTheGame(string kind)
    {
        _store = new TestStore(kind);
        var store = _store.Store;
        Directory.CreateDirectory(_dir);
        var local = CloudGame.SaveBytes(4321, 2);
        var path = Path.Combine(_dir, "playerInfo.dat");
        File.WriteAllBytes(path, local);
        var localTime = DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(path, localTime);
        using var game = new CloudGame(store, _dir);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var sync = game.Begin(() => now);
        Assert.True(sync.FirstSyncDone);
        var node = "saves/" + sync.Uid;
        var rng = new Random(19);
        var kinds = new Dictionary<string, int>();
        for (int i = 0; i < 1000; i++)
        {
            var (b64, updatedAt, what) = Damaged(rng, i, now - 60_000, now);
            kinds[what] = kinds.GetValueOrDefault(what) + 1;
            store.Merge(node, new Dictionary<string, JsonNode?> { ["b64"] = b64, ["updatedAt"] = updatedAt, ["appVersion"] = "9.9" });
            File.SetLastWriteTimeUtc(path, localTime); // older than the record, so every sound record would win

            var run = sync.FirstSyncAsync();
            Assert.True(run.IsCompletedSuccessfully, $"record {i} ({what}) stopped the sync: {run.Exception}");
            Assert.True(local.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"record {i} ({what}) changed the local file");
            Assert.Equal(4321, game.Save.money);
            game.Host.Step();
        }
        Assert.Equal(11, kinds.Count); // every kind of damage was tried
        Assert.Equal(0, game.Host.Log.Count(LogLevel.Error));
        Assert.True(game.Warnings("is damaged") >= 700);
    }

    [Fact]
    public void ASoundRecord_PassesTheSameChecks()
    {
        var bytes = CloudGame.SaveBytes(77, 1);
        Assert.Equal(bytes, CloudSaveSync_Rtdb.DecodeRecord(Convert.ToBase64String(bytes)));
    }
}

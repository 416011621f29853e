using System.Text.Json.Nodes;
using Backroads.Platform.Cloud;
using Backroads.State;

// Usage: Backroads.CloudWriter sqlite|postgres LOCATION NODE WRITER COUNT
// Merges COUNT records into NODE, each one whole save file whose money, "updatedAt" and "appVersion" all name
// this writer and the record's number, so a reader can tell a whole record from a mixed one.
if (args.Length != 5 || !int.TryParse(args[3], out var writer) || !int.TryParse(args[4], out var count))
{
    Console.Error.WriteLine("usage: Backroads.CloudWriter sqlite|postgres LOCATION NODE WRITER COUNT");
    return 2;
}
using NodeStore store = args[0] == "sqlite" ? new SqliteNodeStore(args[1]) : new PostgresNodeStore(args[1]);
for (int i = 0; i < count; i++)
{
    var stamp = writer * 100_000 + i;
    var file = SaveFileFormat.Write(new PlayerData_Storage { currentCar = writer, money = stamp, carsUnlocked = new[] { true } });
    store.Merge(args[2], new Dictionary<string, JsonNode?>
    {
        ["b64"] = Convert.ToBase64String(file),
        ["updatedAt"] = (long)stamp,
        ["appVersion"] = $"w{writer}-{i}",
    });
}
return 0;

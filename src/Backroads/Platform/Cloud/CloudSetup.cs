namespace Backroads.Platform.Cloud;

/// <summary>Puts the desktop cloud services into a world, from the command line and the environment.</summary>
public static class CloudSetup
{
    public const string DatabaseVariable = "BACKROADS_CLOUD_DB";

    /// <summary>
    /// PostgreSQL when a connection string is given (--cloud-db, else BACKROADS_CLOUD_DB), else SQLite in the cloud
    /// folder. A connection string that can't be read leaves the game without cloud save, with a log line that
    /// does not repeat it.
    /// </summary>
    public static void Install(Engine.Core.World world, string? cloudDir, string? cloudDb)
    {
        var connection = string.IsNullOrWhiteSpace(cloudDb) ? Environment.GetEnvironmentVariable(DatabaseVariable) : cloudDb;
        try
        {
            world.AddSubsystem(CloudPlatform.CreateDesktop(world.App.DataFolder, world.Log, CloudPlatform.ResolveCloudFolder(cloudDir), connection));
        }
        catch (ArgumentException ex)
        {
            world.Log.Warning($"[CloudSave] {ex.Message}; playing without cloud save");
        }
    }
}

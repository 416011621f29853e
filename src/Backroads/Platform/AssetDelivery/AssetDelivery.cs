namespace Backroads.Platform.AssetDelivery;

/// <summary>Where a pack request stands; only <see cref="Loaded"/> counts as success.</summary>
public enum AssetDeliveryStatus
{
    Pending,
    Retrieving,
    Loaded,
    Failed,
}

/// <summary>Why a pack request failed.</summary>
public enum AssetDeliveryErrorCode
{
    NoError,
    /// <summary>No pack of that name ships with the game.</summary>
    PackUnavailable,
    /// <summary>The pack's file could not be read or is not a pack.</summary>
    PackCorrupted,
    /// <summary>The transfer broke off (the desktop stand-in plays this when told to fail).</summary>
    NetworkError,
}

/// <summary>
/// One pack request, polled by the caller once a frame: a done flag, the download progress 0..1, the status and
/// the error code. <see cref="Pack"/> is there once the status is <see cref="AssetDeliveryStatus.Loaded"/>.
/// </summary>
public abstract class AssetPackRequest
{
    public abstract bool IsDone { get; }
    public abstract float DownloadProgress { get; }
    public abstract AssetDeliveryStatus Status { get; }
    public abstract AssetDeliveryErrorCode Error { get; }
    public abstract AssetPack? Pack { get; }
}

/// <summary>The app store's delivery of asset packs: retrieve a pack by name.</summary>
public interface IAssetDelivery
{
    AssetPackRequest RetrieveAssetPackAsync(string packName);
}

/// <summary>A pack that has arrived: its name and the scenes it carries.</summary>
public sealed record AssetPack(string Name, IReadOnlyList<string> Scenes);

/// <summary>
/// The packs loaded in this world (they stay loaded for the rest of the run) and the delivery that fetches new
/// ones: the shipped stand-in unless a test or an option put another in its place.
/// </summary>
public static class AssetPacks
{
    static readonly WorldLocal<Dictionary<string, AssetPack>> LoadedPacks = new(() => new Dictionary<string, AssetPack>(StringComparer.Ordinal));
    static readonly WorldLocal<IAssetDelivery?> DeliverySlot = new((IAssetDelivery?)null);

    public static IAssetDelivery Delivery
    {
        get => DeliverySlot.Value ??= new ContentAssetDelivery();
        set => DeliverySlot.Value = value;
    }

    public static AssetPack? GetLoaded(string name) => LoadedPacks.Value.GetValueOrDefault(name);

    public static IEnumerable<AssetPack> AllLoaded => LoadedPacks.Value.Values;

    internal static void MarkLoaded(AssetPack pack) => LoadedPacks.Value[pack.Name] = pack;
}

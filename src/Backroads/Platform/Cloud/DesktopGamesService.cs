using System.Text;

namespace Backroads.Platform.Cloud;

/// <summary>
/// The games service of the desktop: the local player is the account that runs the game. Its id is made from
/// the account name at the first sign-in and kept in the data folder, so it stays the same when the account is
/// renamed; profiles of one account share it, and so share their cloud record. The server auth code carries
/// the id to <see cref="DesktopCloudAuth"/>.
/// </summary>
public sealed class DesktopGamesService : IGamesService
{
    public const string IdFileName = "gamesPlayer.id";
    public const string CodePrefix = "local-player:";

    readonly DataFolder _folder;
    readonly Func<string> _accountName;
    readonly Logger _log;
    string? _playerId;

    public DesktopGamesService(DataFolder folder, Logger log, Func<string>? accountName = null)
    {
        _folder = folder;
        _log = log;
        _accountName = accountName ?? (() => Environment.UserName);
    }

    public string? PlayerId => _playerId;

    public void Activate() { }

    public void Authenticate(Action<bool> done)
    {
        _playerId ??= LoadOrMakeId();
        done(_playerId != null);
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> done)
        => done(_playerId == null ? null : CodePrefix + _playerId);

    string? LoadOrMakeId()
    {
        var path = Path.Combine(_folder.Path, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (IsValidId(kept)) return kept;
                _log.Warning($"[GamesService] the player id in {path} is not one we make; making it again from the account name");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"[GamesService] cannot read {path} ({ex.Message}); making the player id from the account name");
        }
        var id = MakeId(_accountName());
        if (id == null) return null;
        try
        {
            _folder.WriteAllBytes(path, Encoding.UTF8.GetBytes(id + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"[GamesService] cannot keep the player id in {path} ({ex.Message}); it is made again next time");
        }
        return id;
    }

    /// <summary>The id for an account name: its letters, digits, '-' and '_', lower case; null when none are left.</summary>
    public static string? MakeId(string? accountName)
    {
        if (string.IsNullOrWhiteSpace(accountName)) return null;
        var sb = new StringBuilder();
        foreach (var ch in accountName.Trim().ToLowerInvariant())
            if (ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_') sb.Append(ch);
        if (sb.Length == 0) return null;
        return sb.Length > 64 ? sb.ToString(0, 64) : sb.ToString();
    }

    public static bool IsValidId(string id) => id.Length is > 0 and <= 64 && MakeId(id) == id;
}

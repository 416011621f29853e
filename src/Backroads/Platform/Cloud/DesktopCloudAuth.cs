using System.Text;

namespace Backroads.Platform.Cloud;

/// <summary>
/// Cloud sign-in on the desktop: the check asks the database whether it can be reached, and a games-service code
/// becomes a user id that is the same wherever the same player signs in (a hash of the player id, so the id
/// needs no escaping in a node path and tells nothing of the account name).
/// </summary>
public sealed class DesktopCloudAuth(NodeStoreDatabase database) : ICloudAuth
{
    CloudUser? _current;

    public CloudUser? CurrentUser => Volatile.Read(ref _current);

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        await database.PingAsync().ConfigureAwait(false);
        return DependencyStatus.Available;
    }

    public Task<CloudUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        var code = credential.ServerAuthCode ?? "";
        if (!code.StartsWith(DesktopGamesService.CodePrefix, StringComparison.Ordinal))
            return Task.FromException<CloudUser>(new UnauthorizedAccessException("the server auth code is not one the desktop games service gives"));
        var player = code[DesktopGamesService.CodePrefix.Length..];
        if (!DesktopGamesService.IsValidId(player))
            return Task.FromException<CloudUser>(new UnauthorizedAccessException("the server auth code names no valid player"));
        var user = new CloudUser(UserIdOf(player));
        Volatile.Write(ref _current, user);
        return Task.FromResult(user);
    }

    public static string UserIdOf(string playerId)
    {
        var hash = PlayerIdHash.Sha256(Encoding.UTF8.GetBytes("backroads-player:" + playerId));
        return "p" + Convert.ToHexStringLower(hash, 0, 16);
    }
}

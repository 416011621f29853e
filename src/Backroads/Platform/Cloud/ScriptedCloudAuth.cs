namespace Backroads.Platform.Cloud;

/// <summary>Cloud sign-in for tests: the status, user id or failure it is told; by default the desktop rule for codes.</summary>
public sealed class ScriptedCloudAuth : ICloudAuth
{
    CloudUser? _current;

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    /// <summary>Thrown by the check, the way an unreachable service fails it.</summary>
    public Exception? CheckFailure { get; set; }
    public Exception? SignInFailure { get; set; }
    /// <summary>The user id to hand out; null makes it from the code as the desktop does.</summary>
    public string? UserId { get; set; }
    public int Checks { get; private set; }

    public CloudUser? CurrentUser => _current;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        return CheckFailure != null ? Task.FromException<DependencyStatus>(CheckFailure) : Task.FromResult(Status);
    }

    public Task<CloudUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        if (SignInFailure != null) return Task.FromException<CloudUser>(SignInFailure);
        var code = credential.ServerAuthCode;
        var id = UserId ?? DesktopCloudAuth.UserIdOf(code.StartsWith(DesktopGamesService.CodePrefix, StringComparison.Ordinal) ? code[DesktopGamesService.CodePrefix.Length..] : code);
        _current = new CloudUser(id);
        return Task.FromResult(_current);
    }
}

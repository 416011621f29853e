namespace Backroads.Platform.Cloud;

public enum DependencyStatus
{
    Available,
    UnavailableOther,
}

/// <summary>A signed-in cloud user.</summary>
public sealed record CloudUser(string UserId);

/// <summary>What the cloud sign-in is given: the games service's code, checked by the service, not by us.</summary>
public sealed record AuthCredential(string ServerAuthCode);

/// <summary>The cloud authentication service: a readiness check, sign-in with a games-service code, the current user.</summary>
public interface ICloudAuth
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    AuthCredential GetCredential(string serverAuthCode) => new(serverAuthCode);

    Task<CloudUser> SignInWithCredentialAsync(AuthCredential credential);

    CloudUser? CurrentUser { get; }
}

using Backroads.Platform.Cloud;

namespace Backroads.Services.CloudSave;

/// <summary>The cloud sign-in through the games service, as one operation.</summary>
public static class AuthHelper
{
    /// <summary>
    /// Checks the cloud service, then returns its current user if there is one, else signs the local player in
    /// through the games service and the cloud with the games service's code.
    /// </summary>
    public static async Task<CloudUser> SignInWithGoogleAsync(CloudPlatform platform)
    {
        await CheckDependenciesAsync(platform.Auth);
        return platform.Auth.CurrentUser ?? await SignInThroughGamesServiceAsync(platform);
    }

    internal static async Task CheckDependenciesAsync(ICloudAuth auth)
    {
        var status = await auth.CheckAndFixDependenciesAsync();
        if (status != DependencyStatus.Available)
            throw new InvalidOperationException($"Could not resolve all cloud dependencies: {status}");
    }

    internal static async Task<CloudUser> SignInThroughGamesServiceAsync(CloudPlatform platform)
    {
        platform.Games.Activate();
        var signedIn = await Callback<bool>(done => platform.Games.Authenticate(done));
        if (!signedIn) throw new InvalidOperationException("Games service sign-in failed");
        var code = await Callback<string?>(done => platform.Games.RequestServerSideAccess(false, done));
        if (string.IsNullOrEmpty(code)) throw new InvalidOperationException("ServerAuthCode is empty");
        var user = await platform.Auth.SignInWithCredentialAsync(platform.Auth.GetCredential(code));
        // The id names a node: one that can't be a node name would change which node we read and write.
        if (user == null || !NodePath.IsValidName(user.UserId))
            throw new InvalidDataException("the cloud sign-in gave no usable user id");
        return user;
    }

    // A platform callback (on any thread) completes the wait; what follows resumes where the wait began.
    static Task<T> Callback<T>(Action<Action<T>> start)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            start(v => done.TrySetResult(v));
        }
        catch (Exception ex)
        {
            done.TrySetException(ex);
        }
        return done.Task;
    }
}

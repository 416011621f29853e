namespace Backroads.Platform.Cloud;

/// <summary>
/// The platform's games service: activation, sign-in of the local player and a one-time code the cloud sign-in
/// exchanges for a user. Callbacks may come on any thread.
/// </summary>
public interface IGamesService
{
    void Activate();

    /// <summary>Signs the local player in; the callback reports whether it worked.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Asks for a server auth code; the callback gets it, or null or empty when there is none.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string?> done);
}

namespace Backroads.Platform.Cloud;

/// <summary>A games service for tests: says yes or no, gives the code it is told, and may answer from another thread.</summary>
public sealed class ScriptedGamesService : IGamesService
{
    public bool SignInSucceeds { get; set; } = true;
    public string? ServerAuthCode { get; set; } = DesktopGamesService.CodePrefix + "tester";
    /// <summary>Answer on a thread of its own, the way a platform callback comes.</summary>
    public bool AnswerOnOtherThread { get; set; }
    public int Activations { get; private set; }
    public int SignIns { get; private set; }

    readonly AnswerThreads _threads = new("Scripted games service");

    /// <summary>Waits until the answers given on other threads are handed over.</summary>
    public void JoinAnswers() => _threads.JoinAll();

    public void Activate() => Activations++;

    public void Authenticate(Action<bool> done)
    {
        SignIns++;
        var ok = SignInSucceeds;
        Answer(() => done(ok));
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> done)
    {
        var code = ServerAuthCode;
        Answer(() => done(code));
    }

    void Answer(Action a)
    {
        if (!AnswerOnOtherThread)
        {
            a();
            return;
        }
        _threads.Start(a);
    }
}

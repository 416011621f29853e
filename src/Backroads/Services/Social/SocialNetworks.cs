using Backroads.State;

namespace Backroads.Services.Social;

/// <summary>
/// The buttons that open the game's channels ("Telegram", "YouTube"). Every press opens the link; the first press
/// per service pays <see cref="dengi"/> once, remembered under "RewardGiven_" + the service. The links are
/// settings: the scene's, unless the stored settings hold an http or https link under "SocialLink_" + the service.
/// </summary>
#pragma warning disable IDE1006 // field names are those the scenes set
public sealed class SocialNetworks : Component
{
    public const string Telegram = "Telegram";
    public const string YouTube = "YouTube";
    public const string RewardKeyPrefix = "RewardGiven_";
    public const string LinkKeyPrefix = "SocialLink_";

    public int dengi;
    public string telegramChannelLink = "";
    public string youTubeChannelLink = "";

    protected override void Awake()
    {
        telegramChannelLink = StoredLink(Telegram, telegramChannelLink);
        youTubeChannelLink = StoredLink(YouTube, youTubeChannelLink);
    }

    static string StoredLink(string platform, string sceneLink)
    {
        var key = LinkKeyPrefix + platform;
        if (!Prefs.HasKey(key)) return sceneLink;
        var stored = Prefs.GetString(key, "");
        if (Uri.TryCreate(stored, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return stored;
        Log.Warning($"[SocialNetworks] the stored link {key} is not an http or https link; the game's own link {sceneLink} stands");
        return sceneLink;
    }

    /// <summary>Opens the channel of <paramref name="platform"/> ("Telegram" or "YouTube", exactly) and pays its reward the first time.</summary>
    public void OpenLinkURL(string platform)
    {
        string link;
        switch (platform)
        {
            case Telegram: link = telegramChannelLink; break;
            case YouTube: link = youTubeChannelLink; break;
            default:
                Log.Info("Неизвестная платформа: " + platform);
                return;
        }
        var key = RewardKeyPrefix + platform;
        Application.OpenURL(link);
        if (Prefs.GetInt(key, 0) == 1)
        {
            Log.Info("Награда за переход на " + platform + " уже была выдана.");
            return;
        }
        if (SaveManager.instance is not { } save || !save) return; // nothing paid, nothing marked: a later press pays
        save.money = MoneySum.Add(save.money, dengi);
        save.TrySave(nameof(SocialNetworks));
        // Without a flush: it goes to disk with the next flush of the settings, or at a regular shutdown.
        Prefs.SetInt(key, 1);
        Log.Info("Награда выдана за переход на " + platform);
    }
}
#pragma warning restore IDE1006

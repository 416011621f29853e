using System.Collections;
using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.World.Interaction;

namespace Backroads.World.NPC;

/// <summary>
/// A character the player talks to from the car: a press plays one of its voice clips, fires its "Talk"
/// gesture and shows a speech bubble over its head for <see cref="BubbleLifetime"/> s with one of its texts in
/// the selected language. While a voice clip plays further presses are ignored. Once knocked over
/// (<see cref="DisableInteraction"/>) it never talks again.
/// </summary>
public sealed class NPCInteractable : Component, MyInteractable
{
    public const string TalkTrigger = "Talk";
    public const float BubbleLifetime = 3f;

    public LocalizedString? interactTextLocalized;
    public LocalizedString? dynamicInteractTextLocalized;
    public List<LocalizedString>? additionalInteractTextsLocalized;
    /// <summary>The bubble's icon look; may be absent.</summary>
    public Material? chatBubbleSprite;
    /// <summary>Copied under the character for each bubble: a world label below it, optionally a direct child "Icon".</summary>
    public Transform? chatBubblePrefab;
    public float chatBubbleWidth = 2f, chatBubbleHeight = 1f;
    public float spawnX, spawnY = 2f, spawnZ;
    public AudioClip[] interactionSounds = Array.Empty<AudioClip>();

    Animator? animator;
    AudioSource? audioSource;
    Collider? interactionCollider;
    bool isSoundPlaying;
    bool canInteract = true;
    string currentInteractText = "";
    string currentDynamicText = "";
    readonly List<string> currentAdditionalTexts = new();
    // Bumped by every refresh, so answers for an older language are dropped.
    int _lookup;
    bool _listening;
    readonly Action<Locale> _onLocale;

    public NPCInteractable() => _onLocale = _ => UpdateLocalizedTexts();

    public bool CanInteract => canInteract;
    public bool IsSoundPlaying => isSoundPlaying;
    public IReadOnlyList<string> AdditionalTexts => currentAdditionalTexts;
    public Animator? Animator => animator;
    public AudioSource? AudioSource => audioSource;
    /// <summary>The bubble shown last (gone once its time is up).</summary>
    public Transform? LastBubble { get; private set; }
    public string LastBubbleText { get; private set; } = "";
    public int Talks { get; private set; }

    protected override void Awake()
    {
        // The character's own parts, wherever the scene put them below it.
        animator = GetComponentInChildren<Animator>(true);
        audioSource = GetComponent<AudioSource>();
        interactionCollider = GetComponent<Collider>();
    }

    protected override void Start() => UpdateLocalizedTexts();

    protected override void OnEnable() => Listen(true);

    protected override void OnDisable() => Listen(false);

    void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) LocalizationSettings.SelectedLocaleChanged += _onLocale;
        else LocalizationSettings.SelectedLocaleChanged -= _onLocale;
    }

    public void Interact(Transform? interactorTransform)
    {
        if (!canInteract || isSoundPlaying) return;
        if (interactionSounds.Length > 0 && audioSource != null)
        {
            var clip = interactionSounds[Rand.Range(0, interactionSounds.Length)];
            audioSource.PlayOneShot(clip);
            isSoundPlaying = true;
            StartCoroutine(ResetSoundPlaying(clip.Length));
        }
        animator?.SetTrigger(TalkTrigger);
        ShowChatBubble();
        Talks++;
    }

    public string GetInteractText() => canInteract ? currentInteractText : "";

    public Transform GetTransform() => Transform;

    /// <summary>For good: no more talking, and the collider that made the character findable goes off.</summary>
    public void DisableInteraction()
    {
        canInteract = false;
        if (interactionCollider != null) interactionCollider.Enabled = false;
    }

    IEnumerator ResetSoundPlaying(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        isSoundPlaying = false;
    }

    public void ShowChatBubble()
    {
        if (chatBubblePrefab == null || chatBubblePrefab.IsDestroyed) return;
        var copy = EngineObject.Instantiate(chatBubblePrefab, Transform);
        copy.LocalPosition = new Vector3(spawnX, spawnY, spawnZ);
        copy.LocalScale = new Vector3(chatBubbleWidth, chatBubbleHeight, 1f);
        copy.GameObject.SetActive(true);
        var text = currentAdditionalTexts.Count > 0 ? currentAdditionalTexts[Rand.Range(0, currentAdditionalTexts.Count)]
            : currentDynamicText.Length > 0 ? currentDynamicText
            : currentInteractText;
        // Our bubble template sizes its backdrop to the text and types it in; a plain one just shows its label.
        if (copy.GetComponent<ChatBubble3D>() is { } bubble) bubble.Setup(ChatBubble3D.IconType.Happy, text);
        else if (copy.GetComponentInChildren<WorldLabel>(true) is { } label) label.Text = text;
        if (chatBubbleSprite != null && copy.Find("Icon")?.GetComponent<MeshRenderer>() is { } icon) icon.Material = chatBubbleSprite;
        EngineObject.Destroy(copy.GameObject, BubbleLifetime);
        LastBubble = copy;
        LastBubbleText = text;
    }

    /// <summary>Looks every text up again; the extra texts are appended in the order their answers come.</summary>
    public void UpdateLocalizedTexts()
    {
        var request = ++_lookup;
        UpdateText(interactTextLocalized, request, t => currentInteractText = t);
        UpdateText(dynamicInteractTextLocalized, request, t => currentDynamicText = t);
        currentAdditionalTexts.Clear();
        if (additionalInteractTextsLocalized == null) return;
        foreach (var r in additionalInteractTextsLocalized) UpdateText(r, request, currentAdditionalTexts.Add);
    }

    void UpdateText(LocalizedString? reference, int request, Action<string> take)
    {
        if (reference == null || reference.IsEmpty) return;
        reference.GetLocalizedStringAsync().Completed += op =>
        {
            if (request != _lookup || IsDestroyed) return;
            take(op.Result ?? "");
        };
    }
}

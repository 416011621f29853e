using System.Collections;
using System.Numerics;
using Backroads.Engine.Audio;
using Backroads.Engine.Localization;
using Backroads.World.Interaction;

namespace Backroads.World.Radio;

/// <summary>
/// A radio set the player switches on and off by hand. It plays whatever its audio source holds; while it
/// plays the set hops and rocks to the music and the notes effect shows. Switching fades the motion in or
/// out over <see cref="_fadeDuration"/>. The motion runs on game time (it freezes with the time scale); the
/// sound does not.
/// </summary>
public sealed class ArcRadioInteractable : Component, PersonInteractable
{
    public float _bounceHeight = 0.15f;
    /// <summary>Angular rate of the hop's sine.</summary>
    public float _bounceSpeed = 4f;
    /// <summary>Degrees.</summary>
    public float _maxTiltAngle = 12f;
    public float _tiltSpeed = 0.8f;
    /// <summary>The music; when none is set, the set's own source is taken at creation.</summary>
    public AudioSource? _audioSource;
    /// <summary>Shown while the music plays; may be absent.</summary>
    public GameObject? _notesEffect;
    public float _fadeDuration = 0.5f;
    public LocalizedString? _turnOnText;
    public LocalizedString? _turnOffText;

    Transform _transform = null!;
    Vector3 _basePosition;
    Quaternion _baseRotation = Quaternion.Identity;
    float _phase;
    float _animationProgress;
    Coroutine? _fade;
    bool _isPlaying;
    string _currentTurnOnText = "Turn On";
    string _currentTurnOffText = "Turn Off";
    // Bumped by every new lookup, so a late answer for an older language is dropped.
    int _onLookup, _offLookup;
    bool _listening;
    readonly Action<Locale> _onLocaleChanged;

    public ArcRadioInteractable() => _onLocaleChanged = _ => LookUpTexts();

    public bool IsPlaying => _isPlaying;
    /// <summary>Strength of the motion, 0 (still) to 1.</summary>
    public float AnimationProgress => _animationProgress;
    public Vector3 BasePosition => _basePosition;
    public Quaternion BaseRotation => _baseRotation;
    public float Phase => _phase;

    protected override void Awake()
    {
        _transform = Transform;
        _basePosition = _transform.LocalPosition;
        _baseRotation = _transform.LocalRotation;
        _phase = Rand.Range(0f, 2f);
        if (_audioSource == null) _audioSource = GetComponent<AudioSource>();
        _isPlaying = _audioSource != null && _audioSource.IsPlaying;
        _animationProgress = _isPlaying ? 1f : 0f;
        if (_notesEffect != null) _notesEffect.SetActive(_isPlaying);
        LookUpTexts();
    }

    protected override void OnEnable() => Listen(true);

    protected override void OnDisable() => Listen(false);

    void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) LocalizationSettings.SelectedLocaleChanged += _onLocaleChanged;
        else LocalizationSettings.SelectedLocaleChanged -= _onLocaleChanged;
    }

    void LookUpTexts()
    {
        if (_turnOnText is { IsEmpty: false } on)
        {
            var request = ++_onLookup;
            on.GetLocalizedStringAsync().Completed += op =>
            {
                if (request == _onLookup && !IsDestroyed && op.Result is { } text) _currentTurnOnText = text;
            };
        }
        if (_turnOffText is { IsEmpty: false } off)
        {
            var request = ++_offLookup;
            off.GetLocalizedStringAsync().Completed += op =>
            {
                if (request == _offLookup && !IsDestroyed && op.Result is { } text) _currentTurnOffText = text;
            };
        }
    }

    // ---------------- PersonInteractable ----------------

    public void Interact(Transform? interactorTransform) => ToggleMusic();

    public string GetInteractText() => _isPlaying ? _currentTurnOffText : _currentTurnOnText;

    public Transform GetTransform() => _transform ?? Transform;

    // ---------------- music ----------------

    public void ToggleMusic()
    {
        if (_audioSource == null) return;
        bool wasOn = _isPlaying;
        _isPlaying = !wasOn;
        if (wasOn) _audioSource.Stop();
        else _audioSource.Play();
        if (_notesEffect != null) _notesEffect.SetActive(_isPlaying);
        if (_fade != null) StopCoroutine(_fade);
        _fade = StartCoroutine(FadeAnimation(_isPlaying));
    }

    public IEnumerator FadeAnimation(bool fadeIn)
    {
        float target = fadeIn ? 1f : 0f, start = _animationProgress, elapsed = 0f;
        while (elapsed < _fadeDuration)
        {
            elapsed += Time.DeltaTime;
            _animationProgress = start + (target - start) * Math.Clamp(elapsed / _fadeDuration, 0f, 1f);
            yield return null;
        }
        _animationProgress = target;
        _fade = null;
    }

    protected override void Update()
    {
        float p = _animationProgress;
        if (p <= 0f)
        {
            if (Vector3.DistanceSquared(_transform.LocalPosition, _basePosition) >= 1e-10f
                || Quaternion.Dot(_transform.LocalRotation, _baseRotation) <= 0.999999f)
                _transform.SetLocalPositionAndRotation(_basePosition, _baseRotation);
            return;
        }
        float t = (float)Time.GameTime + _phase;
        float bounce = _bounceHeight * p * MathF.Abs(MathF.Sin(t * _bounceSpeed));
        float a = t * _tiltSpeed;
        float tiltX = p * _maxTiltAngle * MathF.Sin(a) * 0.3f;
        float tiltZ = p * _maxTiltAngle * MathF.Cos(a * 0.9f);
        _transform.SetLocalPositionAndRotation(_basePosition + new Vector3(0f, bounce, 0f), _baseRotation * QuaternionMath.Euler(tiltX, 0f, tiltZ));
    }
}

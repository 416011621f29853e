/*
 * Keeps two consumable stocks and two lifetime totals, mirrors them to Prefs and to labels, and
 * runs two independent timers: the wait after a drink or smoke, and the drunk spell. A button
 * press enters through AnimationDrink or AnimationSmoke, which locks the buttons, moves one unit
 * from stock to total, saves, checks the milestone and starts a delay tween; FinishConsume unlocks
 * when the tween ends. The drunk spell is counted in Update and may outlast or overlap that wait.
 * Start must run first, since it loads the totals that later saves write back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;

namespace Backroads.State;

/// <summary>
/// The player's beer and cigarettes: the two stocks, the lifetime totals, the drink and smoke buttons, the
/// milestone every few beers or packs and the drunk spell a beer milestone starts. The four counters live in the
/// stored settings; the stocks are topped up to five at every start. The scene wires the events (the drunk look,
/// the hands' animation) and starts the animations; this component only needs the animators to be assigned.
/// </summary>
#pragma warning disable IDE1006 // scene bindings and stored keys know these members by these names
public sealed class PlayAnimatorAnimation : Component
{
    /// <summary>
    /// Seconds the buttons stay locked after a press. The wait runs on this number and not on the
    /// animator, so a change in the length of the animation has to be matched here.
    /// </summary>
    public const float DrinkAnimationDuration = 7f;
    public const float SmokeAnimationDuration = 6f;
    /// <summary>
    /// These four strings are the names under which the values are stored. Under a changed name
    /// LoadCurrency finds nothing and starts that counter from 0.
    /// </summary>
    public const string BeerCurrencyKey = "BeerCurrency";
    public const string CigarettesCurrencyKey = "CigarettesCurrency";
    public const string TotalBeerConsumedKey = "TotalBeerConsumed";
    public const string TotalCigarettesConsumedKey = "TotalCigarettesConsumed";
    /// <summary>What every start hands the player, whatever the last run left.</summary>
    public const int StartingStock = 5;

    public Animator? animatorSmoke;
    public Animator? animatorDrink;
    public Label? beerText;
    public Label? cigarettesText;
    public Label? totalBeerText;
    public Label? totalCigarettesText;
    public Button? drinkButton;
    public Button? smokeButton;
    public Button? jumpButton;
    public int beerMilestone = 5;
    public int cigarettesMilestone = 5;
    /// <summary>
    /// When set, reaching a milestone also zeroes the matching lifetime total, both in Prefs and on
    /// its label.
    /// </summary>
    public bool resetCountAfterEvent;
    public UiEvent onBeerMilestoneReached = new();
    public UiEvent onCigarettesMilestoneReached = new();
    public UiEvent onDrunkEffectStart = new();
    public UiEvent onSoberUp = new();
    /// <summary>
    /// One flag covers drinking and smoking, so neither can begin during the other, even when
    /// AnimationDrink or AnimationSmoke is called from somewhere other than a button.
    /// </summary>
    public bool isAnimationPlaying;
    public float drunkTimer;
    public bool isDrunk;
    /// <summary>
    /// Compared afresh on each frame of a spell, so a new value also changes the spell already
    /// running; at 0 or less the spell ends on the next Update.
    /// </summary>
    public float drunkDuration = 15f;

    /// <summary>Captions of the two total labels, shown before ": " and the number.</summary>
    public string totalBeerCaption = "Выпито пива";
    public string totalCigarettesCaption = "Выкурено сигарет";

    public int BeerCurrency { get; private set; }
    public int CigarettesCurrency { get; private set; }
    public int TotalBeerConsumed { get; private set; }
    public int TotalCigarettesConsumed { get; private set; }

    const float PulseLength = 0.1f;

    // A label pulsed again before its last pulse ended must come back to its own size, not the swollen one.
    struct Pulse
    {
        public Label? Label;
        public Coroutine? Routine;
        public Vector3 RestScale;
    }

    Pulse _beerPulse, _cigarettesPulse;
    /// <summary>
    /// The pending wait, or null when there is none. A single field is enough because
    /// isAnimationPlaying keeps a second wait from starting.
    /// </summary>
    Tween? _consume;

    protected override void Start()
    {
        LoadCurrency();
        // The load comes first because it fills all four counters; the two stocks are then
        // overwritten, and only the totals survive from the last run. The new stocks reach Prefs
        // with the next SaveCurrency.
        BeerCurrency = StartingStock;
        CigarettesCurrency = StartingStock;
        UpdateUI();
        // Has to follow the stock assignments, since a stock of 0 would leave its button disabled.
        SetButtonsInteractable(true);
    }

    protected override void Update()
    {
        if (!isDrunk) return;
        drunkTimer += Time.DeltaTime;
        if (drunkTimer >= drunkDuration) SoberUp();
    }

    protected override void OnDestroy()
    {
        if (_consume is { IsActive: true }) _consume.Stop();
        _consume = null;
    }

    // ---- stock, from the vendor ----

    public void AddBeer(int amount)
    {
        // Buying and selling move the stock alone; the total and its milestone are left to
        // AnimationDrink.
        BeerCurrency += amount;
        SaveCurrency();
        UpdateUI();
        PulseText(beerText);
        Log.Info($"[PlayAnimatorAnimation] got {N(amount)} beer, now {N(BeerCurrency)}");
    }

    public void AddCigarettes(int amount)
    {
        CigarettesCurrency += amount;
        SaveCurrency();
        UpdateUI();
        PulseText(cigarettesText);
        Log.Info($"[PlayAnimatorAnimation] got {N(amount)} packs of cigarettes, now {N(CigarettesCurrency)}");
    }

    public void SellBeer(int amount)
    {
        BeerCurrency -= amount;
        SaveCurrency();
        UpdateUI();
        PulseText(beerText);
        Log.Info($"[PlayAnimatorAnimation] sold beer, {N(BeerCurrency)} left");
    }

    // ---- the buttons ----

    public void AnimationDrink()
    {
        // The animator only has to be assigned here; nothing in this method plays it. A press
        // during a running wait is ignored, and the log line below appears only when the stock is
        // empty.
        if (animatorDrink != null && !isAnimationPlaying && BeerCurrency > 0)
        {
            SetButtonsInteractable(false);
            BeerCurrency--;
            TotalBeerConsumed++;
            SaveCurrency();
            UpdateUI();
            // Runs after the total has gone up and been saved, and before isAnimationPlaying is
            // set, so milestone listeners still see that flag as false.
            CheckBeerMilestone();
            BeginConsume(DrinkAnimationDuration);
        }
        else if (BeerCurrency <= 0)
        {
            Log.Info("[PlayAnimatorAnimation] no beer left to drink");
        }
    }

    public void AnimationSmoke()
    {
        if (animatorSmoke != null && !isAnimationPlaying && CigarettesCurrency > 0)
        {
            SetButtonsInteractable(false);
            CigarettesCurrency--;
            TotalCigarettesConsumed++;
            SaveCurrency();
            UpdateUI();
            CheckCigarettesMilestone();
            BeginConsume(SmokeAnimationDuration);
        }
        else if (CigarettesCurrency <= 0)
        {
            Log.Info("[PlayAnimatorAnimation] no cigarettes left to smoke");
        }
    }

    void BeginConsume(float seconds)
    {
        isAnimationPlaying = true;
        // Game time: a paused game holds the drink where it is.
        _consume = Tween.Delay(seconds, FinishConsume).SetTarget(this);
    }

    void FinishConsume()
    {
        _consume = null;
        // The handle is dropped first, so OnDestroy finds no finished tween to stop. The buttons
        // are left alone if the component has been destroyed.
        if (IsDestroyed) return;
        isAnimationPlaying = false;
        SetButtonsInteractable(true);
    }

    // ---- debug operations ----

    public void ResetSavedData()
    {
        Prefs.DeleteKey(BeerCurrencyKey);
        Prefs.DeleteKey(CigarettesCurrencyKey);
        Prefs.DeleteKey(TotalBeerConsumedKey);
        Prefs.DeleteKey(TotalCigarettesConsumedKey);
        BeerCurrency = CigarettesCurrency = TotalBeerConsumed = TotalCigarettesConsumed = 0;
        UpdateUI();
        // With both stocks at 0 this call enables only the jump button.
        SetButtonsInteractable(true);
        Log.Info("[PlayAnimatorAnimation] beer and cigarette counters cleared");
    }

    public void ForceDrunkEffect()
    {
        // A spell already under way keeps its timer, and its start event is not raised twice.
        if (isDrunk) return;
        StartDrunk();
        Log.Info("[PlayAnimatorAnimation] drunk on request");
    }

    public void ForceSoberUp()
    {
        if (!isDrunk) return;
        Log.Info("[PlayAnimatorAnimation] sober on request");
        SoberUp();
    }

    // ---- steps ----

    void LoadCurrency()
    {
        BeerCurrency = Prefs.GetInt(BeerCurrencyKey, 0);
        CigarettesCurrency = Prefs.GetInt(CigarettesCurrencyKey, 0);
        TotalBeerConsumed = Prefs.GetInt(TotalBeerConsumedKey, 0);
        TotalCigarettesConsumed = Prefs.GetInt(TotalCigarettesConsumedKey, 0);
    }

    void SaveCurrency()
    {
        Prefs.SetInt(BeerCurrencyKey, BeerCurrency);
        Prefs.SetInt(CigarettesCurrencyKey, CigarettesCurrency);
        Prefs.SetInt(TotalBeerConsumedKey, TotalBeerConsumed);
        Prefs.SetInt(TotalCigarettesConsumedKey, TotalCigarettesConsumed);
        Prefs.Save();
    }

    /// <summary>Shows the totals again (their captions changed language).</summary>
    public void RefreshTotals() => UpdateUI();

    void UpdateUI()
    {
        if (beerText != null) beerText.Text = N(BeerCurrency);
        if (cigarettesText != null) cigarettesText.Text = N(CigarettesCurrency);
        if (totalBeerText != null) totalBeerText.Text = totalBeerCaption + ": " + N(TotalBeerConsumed);
        if (totalCigarettesText != null) totalCigarettesText.Text = totalCigarettesCaption + ": " + N(TotalCigarettesConsumed);
    }

    void SetButtonsInteractable(bool state)
    {
        if (drinkButton != null) drinkButton.Interactable = state;
        if (smokeButton != null) smokeButton.Interactable = state;
        if (jumpButton != null) jumpButton.Interactable = state;
        // An empty stock overrides the requested state: with true, 0 beers and 3 packs, drink ends
        // disabled while smoke and jump are enabled.
        if (drinkButton != null && BeerCurrency <= 0) drinkButton.Interactable = false;
        if (smokeButton != null && CigarettesCurrency <= 0) smokeButton.Interactable = false;
    }

    void CheckBeerMilestone()
    {
        // A milestone of 0 (or less) is switched off rather than a division by zero.
        if (beerMilestone <= 0 || TotalBeerConsumed % beerMilestone != 0) return;
        // With a milestone of 5, totals 5 and 10 get here while 6 does not (6 % 5 = 1). Listeners
        // run before any reset, so they can still read the full total.
        onBeerMilestoneReached.Invoke();
        Log.Info($"[PlayAnimatorAnimation] beer milestone: {N(TotalBeerConsumed)} drunk in all");
        // A milestone reached while already drunk does not restart the timer, so the spell is not
        // lengthened.
        if (!isDrunk)
        {
            StartDrunk();
            Log.Info("[PlayAnimatorAnimation] drunk");
        }
        if (resetCountAfterEvent)
        {
            TotalBeerConsumed = 0;
            // The caller has already saved the full total, so the zero needs a save of its own.
            SaveCurrency();
            UpdateUI();
        }
    }

    void CheckCigarettesMilestone()
    {
        if (cigarettesMilestone <= 0 || TotalCigarettesConsumed % cigarettesMilestone != 0) return;
        onCigarettesMilestoneReached.Invoke();
        Log.Info($"[PlayAnimatorAnimation] cigarette milestone: {N(TotalCigarettesConsumed)} smoked in all");
        if (resetCountAfterEvent)
        {
            TotalCigarettesConsumed = 0;
            SaveCurrency();
            UpdateUI();
        }
    }

    void StartDrunk()
    {
        drunkTimer = 0f;
        isDrunk = true;
        // Raised after the state is set, so a listener that reads isDrunk gets true; SoberUp keeps
        // the same order.
        onDrunkEffectStart.Invoke();
    }

    void SoberUp()
    {
        isDrunk = false;
        drunkTimer = 0f;
        onSoberUp.Invoke();
        Log.Info("[PlayAnimatorAnimation] sober again");
    }

    void PulseText(Label? label)
    {
        if (label == null) return;
        // A ref to the field itself, because Pulse is a struct and writes to a copy would be lost.
        // A label other than beerText uses the cigarettes slot.
        ref var pulse = ref label == beerText ? ref _beerPulse : ref _cigarettesPulse;
        if (pulse.Label == label && pulse.Routine is { IsRunning: true })
        {
            StopCoroutine(pulse.Routine);
            // The size must be restored before it is read again below, or a half-swollen size
            // would be recorded as the rest size and the label would grow with each quick pulse.
            label.Transform.LocalScale = pulse.RestScale;
        }
        pulse.Label = label;
        pulse.RestScale = label.Transform.LocalScale;
        pulse.Routine = StartCoroutine(PulseRoutine(label, pulse.RestScale));
    }

    static IEnumerator PulseRoutine(Label label, Vector3 rest)
    {
        float t = 0f;
        while (t < PulseLength)
        {
            t += Time.DeltaTime;
            if (label.IsDestroyed) yield break;
            // Half a sine wave: at t = 0.05 the factor is 1.5, at t = 0.1 it is back to 1.
            label.Transform.LocalScale = rest * (1f + 0.5f * MathF.Sin(MathF.PI * t / PulseLength));
            yield return null;
        }
        // The last step can overshoot: t = 0.12 gives a factor of about 0.71. This line brings
        // back the exact size one frame later.
        if (!label.IsDestroyed) label.Transform.LocalScale = rest;
    }

    static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
#pragma warning restore IDE1006

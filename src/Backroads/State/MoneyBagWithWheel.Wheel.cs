using System.Globalization;
using System.Numerics;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;

namespace Backroads.State;

// The prize strip: a row of copies of the prize list in a clipped window. A spin draws the prize by weight
// first, then slides the strip so that a copy of it stops in the middle of the window after whole passes of
// the list, and the centred index goes back to the middle copy afterwards.
#pragma warning disable IDE1006 // the names the scenes use
public sealed partial class MoneyBagWithWheel
{
    /// <summary>One prize of the strip. A weight of 0 or less counts as 1.</summary>
    public record struct WheelPrize(UiTexture? icon, int amount, float weight);

    /// <summary>Copies of the prize list the strip holds at least.</summary>
    public const int minDuplicates = 6;

    static readonly Ease[] SpinEases = { Ease.OutCubic, Ease.OutQuart, Ease.OutQuint, Ease.OutExpo };

    /// <summary>The random source of the draw and the spin; unset, the world's.</summary>
    public Random? random;

    Tween? wheelTween;
    int baseCount, duplicatesCount, currentIndex;
    float lastViewportWidth = -1f;

    public float ItemStep => itemSize.X + itemSpacing;
    public int BaseCount => baseCount;
    public int DuplicatesCount => duplicatesCount;
    public int CurrentIndex => currentIndex;
    public float LastViewportWidth => lastViewportWidth;

    Random Rng => random ?? World.Random;

    /// <summary>Uniform in 0..1, both ends included.</summary>
    float Value01() => (float)(Rng.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    float RangeF(float min, float max) => min + (max - min) * Value01();

    void SetupWheelContentTransform()
    {
        if (wheelContent == null) return;
        var leftMiddle = new Vector2(0f, 0.5f);
        wheelContent.SetAnchors(leftMiddle, leftMiddle);
        wheelContent.Pivot = leftMiddle;
    }

    float ViewportWidth => wheelViewport != null ? wheelViewport.Rect.Width : -1f;

    /// <summary>Items needed beyond the centred one to fill half the window, plus the overshoot.</summary>
    internal int ComputeEdgePaddingItems()
    {
        if (wheelViewport == null) return 4;
        float step = Math.Max(1f, ItemStep);
        float half = Math.Max(1f, ViewportWidth) * 0.5f / step;
        int over = (int)MathF.Ceiling(itemSize.X * Math.Max(overshootRatioRange.X, overshootRatioRange.Y) / step);
        return (int)MathF.Ceiling(half) + 2 + (useOvershoot ? over : 0);
    }

    /// <summary>The content's x that puts the middle of item <paramref name="index"/> at the middle of the window.</summary>
    internal float CalcTargetXForIndex(int index)
    {
        if (wheelViewport == null || wheelContent == null) return wheelContent?.AnchoredPosition.X ?? 0f;
        return -(itemSize.X / 2f + ItemStep * index - ViewportWidth / 2f);
    }

    int CopiesFor(int pad, int loops) => (int)MathF.Ceiling(2f * pad / baseCount) + 2 * loops + 4;

    internal void BuildWheel(int forceDuplicatesCount)
    {
        if (prizes == null || prizes.Count == 0 || wheelContent == null) return;
        baseCount = Math.Max(1, prizes.Count);
        int pad = ComputeEdgePaddingItems();
        duplicatesCount = forceDuplicatesCount > 0 ? forceDuplicatesCount : Math.Max(minDuplicates, CopiesFor(pad, maxLoops));
        var content = wheelContent.Transform;
        // At once, not at the end of the frame: the old items must not be drawn beside the new ones.
        for (int i = content.ChildCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).GameObject);
        int count = baseCount * duplicatesCount;
        float step = ItemStep;
        for (int i = 0; i < count; i++)
        {
            var prize = prizes[i % baseCount];
            var item = CreateImageItem(content, prize.icon, prize.amount);
            item.AnchoredPosition = new Vector2(step * i, 0f);
        }
        wheelContent.SizeDelta = new Vector2(step * count - itemSpacing, itemSize.Y);
        currentIndex = baseCount * (duplicatesCount / 2);
        wheelContent.AnchoredPosition = new Vector2(CalcTargetXForIndex(currentIndex), wheelContent.AnchoredPosition.Y);
        lastViewportWidth = wheelViewport != null ? ViewportWidth : -1f;
    }

    RectTransform CreateImageItem(Transform parent, UiTexture? sprite, int amount)
    {
        var go = new GameObject("WheelItem");
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        var leftMiddle = new Vector2(0f, 0.5f);
        rt.SetAnchors(leftMiddle, leftMiddle);
        rt.Pivot = leftMiddle;
        rt.SizeDelta = itemSize;
        if (showItemBackground)
        {
            var bg = Child(rt, "BG");
            bg.Stretch();
            bg.AddComponent<Image>(i => { i.Color = itemBackgroundColor; i.RaycastTarget = false; });
        }
        var icon = Child(rt, "Icon");
        icon.Stretch(iconPadding.X, iconPadding.Y, iconPadding.X, iconPadding.Y);
        icon.AddComponent<Image>(i =>
        {
            i.Texture = sprite;
            i.PreserveAspect = iconPreserveAspect;
            i.Color = Color.White;
            i.RaycastTarget = false;
        });
        if (showAmountOverlay)
        {
            var text = Child(rt, "AmountTMP");
            text.Stretch();
            text.AddComponent<Label>(l =>
            {
                l.Text = string.Create(CultureInfo.InvariantCulture, $"+{amount}");
                l.Alignment = TextAlign.MiddleCenter;
                l.Color = itemTextColor;
                l.FontSize = itemFontSize;
                l.Wrap = false;
                if (!string.IsNullOrEmpty(overlayTMPFont)) l.Font = overlayTMPFont;
                l.RaycastTarget = false;
            });
            if (addOutline) text.AddComponent<Outline>(o => { o.EffectColor = outlineColor; o.EffectDistance = new Vector2(2, -2); });
        }
        return rt;
    }

    static RectTransform Child(RectTransform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Rebuilds the strip before a spin when it has no items or the window's width changed.</summary>
    public void EnsureWheelReady()
    {
        if (wheelViewport == null || wheelContent == null) return;
        if (wheelContent.Transform.ChildCount == 0 || MathF.Abs(ViewportWidth - lastViewportWidth) > 0.1f) BuildWheel(0);
    }

    internal int PickPrizeIndexByWeight()
    {
        if (prizes == null || prizes.Count == 0) return 0;
        float total = 0f;
        for (int i = 0; i < prizes.Count; i++) total += CountedWeight(prizes[i]);
        float r = Value01() * total, run = 0f;
        for (int i = 0; i < prizes.Count; i++)
        {
            run += CountedWeight(prizes[i]);
            if (r <= run) return i;
        }
        return prizes.Count - 1;
    }

    static float CountedWeight(WheelPrize p) => p.weight > 0f ? p.weight : 1f;

    public void StartSpin()
    {
        if (prizes == null || prizes.Count == 0) return;
        SetButtonsInteractable(false);
        isSpinning = true;
        if (audioSrc != null && spinLoopSfx != null)
        {
            audioSrc.Stop();
            audioSrc.PlayOneShot(spinLoopSfx, sfxVolume);
        }
        int win = PickPrizeIndexByWeight();
        int loops = Rng.Next(minLoops, Math.Max(minLoops, maxLoops) + 1);
        int target = TargetFor(win, loops);
        int pad = ComputeEdgePaddingItems();
        if (target > baseCount * duplicatesCount - 1 - pad)
        {
            BuildWheel(Math.Max(duplicatesCount, CopiesFor(pad, loops)));
            target = TargetFor(win, loops);
        }
        if (wheelContent == null)
        {
            // Nothing to move: the spin settles at once.
            FinishSpin(win, target);
            return;
        }
        var content = wheelContent;
        float endX = CalcTargetXForIndex(target), startX = content.AnchoredPosition.X;
        float duration = Math.Max(0.1f, RangeF(spinDurationRange.X, spinDurationRange.Y));
        var ease = SpinEases[Rng.Next(0, SpinEases.Length)];
        Tween.StopTweensOf(content);
        wheelTween = Tween.AnchorPosX(content, endX, duration).SetEase(ease).OnComplete(() =>
        {
            if (!useOvershoot)
            {
                FinishSpin(win, target);
                return;
            }
            float distance = ItemStep * RangeF(overshootRatioRange.X, overshootRatioRange.Y);
            float overX = endX <= startX ? endX - distance : endX + distance;
            float d1 = RangeF(overshootDurationRange.X, overshootDurationRange.Y);
            float d2 = RangeF(overshootDurationRange.X * 0.6f, overshootDurationRange.Y * 0.9f);
            wheelTween = Tween.AnchorPosX(content, overX, d1).SetEase(Ease.OutSine).OnComplete(() =>
                wheelTween = Tween.AnchorPosX(content, endX, d2).SetEase(Ease.OutCubic).OnComplete(() => FinishSpin(win, target)));
        });
    }

    /// <summary>The item <paramref name="loops"/> whole lists on from the centred one that shows prize <paramref name="win"/>.</summary>
    int TargetFor(int win, int loops)
    {
        int b = Math.Max(1, baseCount), c = currentIndex;
        int offset = ((win - c % b) % b + b) % b;
        return c + loops * b + offset;
    }

    /// <summary>Brings the centred index back to the middle copy; the same prize stays centred.</summary>
    void NormalizeIndexNearCenter()
    {
        if (baseCount <= 0) return;
        int k = (currentIndex - baseCount * (duplicatesCount / 2)) / baseCount;
        if (k == 0) return;
        currentIndex -= baseCount * k;
        if (wheelContent != null)
            wheelContent.AnchoredPosition = wheelContent.AnchoredPosition with { X = wheelContent.AnchoredPosition.X + ItemStep * baseCount * k };
    }
}
#pragma warning restore IDE1006

using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.UI;

namespace Backroads.Content.Prefabs;

/// <summary>The on-foot player's screen: its health and stamina bars and the full-screen flashes, for the player to wire.</summary>
public sealed record PlayerHud(Image Health, Image Stamina, Animator DamageFlash, Animator HealFlash, Transform Effects);

/// <summary>
/// The health and stamina bars in the lower left corner, and over every panel a canvas of screen effects (the
/// damage and heal flashes; the player adds its death screen there). Nothing of it takes pointers.
/// </summary>
public static class PlayerHudPrefab
{
    public static PlayerHud Create()
    {
        var canvasGo = new GameObject("Player HUD");
        canvasGo.AddComponent<Canvas>(c => c.SortingOrder = 0);
        Image Bar(string name, float y, Color color)
        {
            var back = new GameObject(name + " Back");
            back.Transform.SetParent(canvasGo.Transform, false);
            var br = RectTransform.Of(back);
            br.AnchorMin = br.AnchorMax = new Vector2(0, 0);
            br.Pivot = new Vector2(0, 0);
            br.SizeDelta = new Vector2(320, 18);
            br.AnchoredPosition = new Vector2(32, y);
            back.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.45f); i.RaycastTarget = false; });
            var fill = new GameObject(name);
            fill.Transform.SetParent(back.Transform, false);
            RectTransform.Of(fill).Stretch(2, 2, 2, 2);
            return fill.AddComponent<Image>(i =>
            {
                i.Color = color;
                i.Type = ImageType.Filled;
                i.FillMethod = FillMethod.Horizontal;
                i.FillAmount = 1;
                i.RaycastTarget = false;
            });
        }
        // Above every panel, taking no pointers.
        var effects = new GameObject("Screen Effects");
        effects.AddComponent<Canvas>(c => c.SortingOrder = 50);
        var damage = ScreenFlashPrefab.Build(effects.Transform, "Damage Flash", "Damage", new Color(0.85f, 0.05f, 0.05f, 0.45f), 0.5f, fadeOut: true);
        var heal = ScreenFlashPrefab.Build(effects.Transform, "Heal Flash", "Heal", new Color(0.2f, 0.85f, 0.3f, 0.35f), 0.6f, fadeOut: true);
        return new PlayerHud(Bar("Health Bar", 58, new Color(0.85f, 0.2f, 0.2f)), Bar("Stamina Bar", 32, new Color(0.95f, 0.8f, 0.25f)), damage, heal, effects.Transform);
    }
}

using System.Numerics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.pickups;
using Gorivo.ui;
using Gorivo.vehicle;

namespace Gorivo.hud;

/// <summary>
/// The pickups that last, under the heart balance: one pill per effect running on the car in play, its name and a
/// bar that empties as its time runs out. Hidden while nothing lasts, which on the shipped levels is always.
/// </summary>
public sealed class EffectStrip : Component
{
    /// <summary>How many effects show at once; more than this at one time keeps the newest out of sight.</summary>
    public const int Slots = 3;

    public CarRoster? roster;
    public LastingEffects? effects;

    private readonly GameObject[] _pills = new GameObject[Slots];
    private readonly Text[] _names = new Text[Slots];
    private readonly Image[] _bars = new Image[Slots];

    /// <summary>Builds the strip's pills in <paramref name="parent"/> (the top-left group), from <paramref name="top"/> down.</summary>
    internal static EffectStrip Build(Transform parent, float top, CarRoster roster, LastingEffects effects)
    {
        var holder = new GameObject("Effects", parent);
        holder.AddComponent<UIRect>().Stretch();
        var strip = holder.AddComponent<EffectStrip>();
        strip.roster = roster;
        strip.effects = effects;
        var corner = new Vector2(0, 1);
        for (int i = 0; i < Slots; i++)
        {
            float y = top - i * 50f;
            var pill = UiKit.Image(holder.Transform, $"EffectPill{i + 1}", corner, new Vector2(18, y), new Vector2(210, 44), HudArt.Pill());
            strip._names[i] = UiKit.Label(pill.Transform, "EffectName", "", corner, new Vector2(14, -2), new Vector2(190, 24), 20, TextAnchor.MiddleLeft, outlineWidth: 2f);
            var track = UiKit.Image(pill.Transform, "EffectBar", corner, new Vector2(14, -27), new Vector2(182, 10), HudArt.BarTrack());
            var fill = UiKit.Image(track.Transform, "EffectLeft", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, HudArt.NitroFill());
            fill.GetComponent<UIRect>()!.Stretch();
            fill.FillMethod = FillMethod.Horizontal;
            strip._bars[i] = fill;
            strip._pills[i] = pill.GameObject;
            pill.GameObject.SetActive(false);
        }
        return strip;
    }

    protected override void LateUpdate()
    {
        int shown = 0;
        if (effects is { } running && roster?.Active is { } car)
            // by index: a foreach over the read-only list would box its enumerator every frame
            for (int i = 0; i < running.Running.Count; i++)
            {
                var effect = running.Running[i];
                if (shown == Slots) break;
                if (!ReferenceEquals(effect.Car, car)) continue;
                // the name is the effect's own constant string: set only when the pill shows another one
                if (!ReferenceEquals(_names[shown].Value, effect.Name)) _names[shown].Value = effect.Name;
                _bars[shown].FillAmount = effect.Share;
                if (!_pills[shown].ActiveSelf) _pills[shown].SetActive(true);
                shown++;
            }
        for (int i = shown; i < Slots; i++)
            if (_pills[i].ActiveSelf) _pills[i].SetActive(false);
    }
}

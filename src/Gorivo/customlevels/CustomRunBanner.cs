using System.Numerics;
using Gorivo.art;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;

namespace Gorivo.customlevels;

/// <summary>
/// A strip at the start of a custom run saying that its coins are for the run only, so the counter climbing on
/// the dashboard is never taken for money in the bank. It fades out after a few seconds.
/// </summary>
internal sealed class CustomRunBanner : Component
{
    public const float ShownSeconds = 5f, FadeSeconds = 0.6f;

    private Image? _strip;
    private Text? _text;
    private float _age;

    public static CustomRunBanner Add(string title)
    {
        var canvas = UiKit.Canvas("CustomRunBanner", sortOrder: 8);
        var strip = UiKit.Panel(canvas.Transform, "CustomRunStrip", UiKit.Top, new Vector2(0, -158), new Vector2(720, 56), Palette.Ink.WithAlpha(0.78f), 20f);
        strip.RaycastTarget = false;
        var text = UiKit.Label(strip.Transform, "CustomRunText", $"{title.ToUpperInvariant()}  -  YOUR OWN LEVEL: ITS COINS ARE NOT KEPT",
            UiKit.Center, new Vector2(0, 1), new Vector2(700, 48), 24, outlineWidth: 2f);
        float w = Runtime.Current.Render.Backend.MeasureText(text.Value, 24).X;
        if (w > 690) text.FontSize = MathF.Max(12f, 24f * 690f / w);
        var banner = canvas.AddComponent<CustomRunBanner>();
        banner._strip = strip;
        banner._text = text;
        return banner;
    }

    protected override void Update()
    {
        // the long first frame of a level is not time the strip was seen
        _age += MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        float a = Math.Clamp(1f - (_age - ShownSeconds) / FadeSeconds, 0f, 1f);
        if (_strip is not null) _strip.Color = _strip.Color.WithAlpha(0.78f * a);
        if (_text is not null)
        {
            _text.Color = Color.White.WithAlpha(a);
            if (_text.OutlineColor is Color o) _text.OutlineColor = o.WithAlpha(a);
        }
        if (a <= 0f) GameObject.SetActive(false);
    }
}

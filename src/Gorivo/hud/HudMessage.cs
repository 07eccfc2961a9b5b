using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.hud;

/// <summary>
/// Shows what a message label says with a pop, and keeps it on screen a while after the label has gone
/// blank: the flip message lasts a tenth of a second, too short to read in the middle of a somersault. The
/// label itself keeps the game's own timing; only its echo lingers. Runs on unscaled time so a message still
/// fades while the game stands still.
/// </summary>
public sealed class HudMessage : Component
{
    /// <summary>The label the game writes.</summary>
    public Text? source;

    /// <summary>Turns the game's text into what the player reads; asked once for each new text. Null shows it as it is.</summary>
    public Func<string, string>? say;

    /// <summary>Seconds the echo stays after the label went blank; 0 follows the label exactly.</summary>
    public float hold = 1.2f;

    private Text? _shown;
    private UIRect? _rect;
    private string _last = "", _said = "";
    private float _age = float.MaxValue;
    private float _sinceBlank = float.MaxValue;
    private Color _color;

    protected override void Start()
    {
        _shown = GetComponent<Text>();
        _rect = GetComponent<UIRect>();
        if (_shown is not null) _color = _shown.Color;
    }

    protected override void Update()
    {
        if (source is null || _shown is null || !DrawWork.Seen) return;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        string now = source.Value;
        if (now.Length != 0)
        {
            // a new text, or the same text again after the label went blank (a second flip of a jump)
            if (!ReferenceEquals(now, _last) || _sinceBlank > 0f)
            {
                _age = 0f;
                _said = say is null ? now : say(now);
            }
            _last = now;
            _shown.Value = _said;
            _sinceBlank = 0f;
        }
        else if (_last.Length != 0)
        {
            _sinceBlank += dt;
            if (_sinceBlank >= hold)
            {
                _last = "";
                _shown.Value = "";
            }
        }
        _age += dt;

        // a quick overshoot on every new text, then a fade over the last third of the hold
        float pop = _age < 0.25f ? 1f + 0.45f * MathF.Sin(_age / 0.25f * MathF.PI) * (1f - _age / 0.25f) : 1f;
        if (_rect is not null) _rect.Scale = new Vector2(pop, pop);
        float fade = hold <= 0f || _sinceBlank < hold * 0.66f ? 1f : Math.Clamp((hold - _sinceBlank) / (hold * 0.34f), 0f, 1f);
        _shown.Color = _color.WithAlpha(_color.Af * fade);
        if (_shown.OutlineColor is Color o) _shown.OutlineColor = o.WithAlpha(fade);
    }
}

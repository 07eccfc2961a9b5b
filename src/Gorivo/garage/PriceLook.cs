using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.garage;

/// <summary>
/// Shows at a glance that a price is beyond the coin balance (its labels turn red), and answers a press of
/// its buy button while short with a shake and "Not enough coins"; the purchase itself stays with the button's
/// own handler, which buys nothing then.
/// </summary>
public sealed class PriceLook : Component
{
    public const string ShortMessage = "Not enough coins";
    public static readonly Color ShortColor = Color.Hex(0xFF5A4E);
    private const float ShakeSeconds = 0.4f, NoticeSeconds = 1.6f;

    /// <summary>The price in coins now, or null when there is nothing to buy.</summary>
    public Func<int?>? price;
    public Text?[] labels = [];
    public Button? buyButton;
    public Text? notice;

    private Color[] _normal = [];
    private bool _short;
    private float _shake, _noticeLeft;
    private UIRect? _buttonRect;
    private System.Numerics.Vector2 _rest;

    /// <summary>Whether the balance read this frame is below the price.</summary>
    public bool IsShort => _short;

    protected override void Start()
    {
        _normal = new Color[labels.Length];
        for (int i = 0; i < labels.Length; i++) _normal[i] = labels[i]?.Color ?? Color.White;
        if (buyButton is not null)
        {
            buyButton.OnClick += Refused;
            _buttonRect = buyButton.GetComponent<UIRect>();
            if (_buttonRect is not null) _rest = _buttonRect.AnchoredPosition;
        }
        if (notice is not null) notice.Value = "";
    }

    protected override void OnDisable()
    {
        _shake = _noticeLeft = 0;
        if (_buttonRect is not null) _buttonRect.AnchoredPosition = _rest;
        if (notice is not null) notice.Value = "";
    }

    protected override void Update()
    {
        // decided before this frame's clicks reach the buy handler, so a purchase that empties the purse is no refusal
        _short = price?.Invoke() is int p && Settings.GetInt(Keys.coins) < p;
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] is { } l) l.Color = _short ? ShortColor : _normal[i];

        float dt = Time.UnscaledDeltaTime;
        if (_shake > 0 && _buttonRect is not null)
        {
            _shake = MathF.Max(0, _shake - dt);
            float amplitude = 14f * (_shake / ShakeSeconds);
            _buttonRect.AnchoredPosition = _rest + new System.Numerics.Vector2(MathF.Sin(_shake * 60f) * amplitude, 0);
        }
        if (_noticeLeft > 0)
        {
            _noticeLeft -= dt;
            if (_noticeLeft <= 0 && notice is not null) notice.Value = "";
        }
    }

    private void Refused()
    {
        if (!_short) return;
        _shake = ShakeSeconds;
        _noticeLeft = NoticeSeconds;
        if (notice is not null) notice.Value = ShortMessage;
    }
}

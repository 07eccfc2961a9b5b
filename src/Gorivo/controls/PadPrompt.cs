using System.Numerics;
using Gorivo.art;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;

namespace Gorivo.controls;

/// <summary>
/// The pad button that does what a button on the screen does, shown beside it while a pad is the device the
/// player used last; the keyboard or a pointer hides it again.
/// </summary>
public sealed class PadPrompt : Component
{
    public GameAction action;
    public GameObject? badge;
    public Text? label;

    private InputBinding? _binding;

    protected override void Start()
    {
        _binding = Controls.Of(action);
        if (label is not null) label.Value = _binding.Pads is [var first, ..] ? ControlNames.Of(first) : "";
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        bool shown = Runtime.Current.Input.LastDevice == InputDevice.Pad && _binding is { Pads.Length: > 0 };
        if (badge is not null && badge.ActiveSelf != shown) badge.SetActive(shown);
    }

    /// <summary>Puts a prompt centred on a point of a button's edge (and moved by an offset) for the pad button of an action.</summary>
    public static PadPrompt AddTo(Button button, GameAction action, Vector2? corner = null, Vector2 offset = default)
    {
        var at = corner ?? new Vector2(0, 1);
        var badge = UiKit.Panel(button.Transform, "PadPrompt", at, offset, new Vector2(76, 34), Palette.Ink.WithAlpha(0.85f), 12f);
        badge.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        badge.RaycastTarget = false;
        var label = UiKit.Label(badge.Transform, "PadPromptLabel", "", UiKit.Center, new Vector2(0, 1), new Vector2(72, 30), 22, outlineWidth: 2f);
        label.Color = Engine.Rendering.Color.Hex(0xFFE27A);
        var prompt = button.GameObject.AddComponent<PadPrompt>();
        prompt.action = action;
        prompt.badge = badge.GameObject;
        prompt.label = label;
        badge.GameObject.SetActive(false);
        return prompt;
    }
}

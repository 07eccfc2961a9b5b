using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.outcomes;

/// <summary>
/// Gives a level's panels (pause, level completed, upside down, out of fuel) to the arrow keys, Enter and the
/// pad while one is up, so a player without a mouse can choose on them. While the car drives the play screen
/// takes no navigation: its arrows are the pedals. The panel up longest on top wins, in the order added.
/// </summary>
public class PanelKeys : Component
{
    /// <summary>
    /// How long a panel is up before the keys choose on it (real seconds, so a pause counts): Space and the pad's
    /// A are also nitro, and a press meant for the car as the panel appears must not take a choice on it.
    /// </summary>
    public const float ArmSeconds = 0.35f;

    private readonly List<(GameObject Panel, Button First)> _panels = [];
    private Canvas? _canvas;
    private GameObject? _up;
    private float _upSince;

    /// <summary>A panel and the button its focus starts on; panels added first win when two are up.</summary>
    public void Add(GameObject panel, Button first) => _panels.Add((panel, first));

    protected override void Awake() => _canvas = GetComponent<Canvas>();

    protected override void LateUpdate()
    {
        if (_canvas is null) return;
        GameObject? up = null;
        Button? first = null;
        foreach (var (panel, button) in _panels)
            if (panel.ActiveInHierarchy)
            {
                (up, first) = (panel, button);
                break;
            }

        if (!ReferenceEquals(up, _up))
        {
            _up = up;
            _upSince = Time.UnscaledTime;
            _canvas.KeyboardNavigation = false;
            _canvas.NavigationScope = up?.Transform;
            _canvas.DefaultFocus = first;
        }
        if (up is null || _canvas.KeyboardNavigation || Time.UnscaledTime - _upSince < ArmSeconds) return;
        _canvas.KeyboardNavigation = true;
        if (first is not null && first.IsActiveAndEnabled && first.Interactable) Runtime.Current.UI.Focus(first);
    }
}

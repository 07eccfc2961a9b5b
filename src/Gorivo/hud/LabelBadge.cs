using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.hud;

/// <summary>Shows a label's badge (its icon and backing) only while the label has something to say.</summary>
public sealed class LabelBadge : Component
{
    public Text? label;
    public Image? backing;
    public Image? icon;

    protected override void Update()
    {
        bool on = label is not null && label.Value.Length != 0;
        if (backing is not null) backing.Enabled = on;
        if (icon is not null) icon.Enabled = on;
    }
}

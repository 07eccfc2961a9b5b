using System.Globalization;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.UI;

namespace Gorivo.hud;

/// <summary>
/// Keeps a label's text until its number changes, so labels refreshed every frame or step format and
/// allocate a new string only when what they show is different. Numbers are written the plain way
/// whatever the machine's language ("-2", not "−2").
/// </summary>
internal sealed class LabelCache
{
    private long _shown = long.MinValue;
    private string _suffix = "";

    public void SetNumber(Text? label, int value) => SetMetres(label, value, "");

    public void SetMetres(Text? label, int value, string suffix)
    {
        // a run that draws nothing formats nothing
        if (label is null || !DrawWork.Seen) return;
        if (_shown == value && ReferenceEquals(_suffix, suffix) && label.Value.Length != 0) return;
        _shown = value;
        _suffix = suffix;
        label.Value = value.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public void Clear(Text? label)
    {
        if (label is null) return;
        _shown = long.MinValue;
        if (label.Value.Length != 0) label.Value = "";
    }
}

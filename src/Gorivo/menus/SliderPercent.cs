using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.menus;

/// <summary>Shows a 0..1 slider as a whole percentage beside it, so a volume reads as a number too.</summary>
public class SliderPercent : Component
{
    private static readonly string[] Texts = BuildTexts();

    public Slider? slider;
    public Text? label;

    protected override void LateUpdate()
    {
        if (slider is null || label is null) return;
        int percent = (int)MathF.Round(Math.Clamp(slider.Value, 0f, 1f) * 100f);
        label.Value = Texts[percent];
    }

    private static string[] BuildTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}

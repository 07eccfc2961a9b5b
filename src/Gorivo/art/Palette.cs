using Gorivo.Engine.Rendering;

namespace Gorivo.art;

/// <summary>
/// The game's colours: the ink every outline and dark text is drawn in, the gradients of buttons, boards and
/// ribbons (lit from the top), and the front end's card colours.
/// </summary>
internal static class Palette
{
    public static readonly Color Ink = Color.Hex(0x1E1A2B);

    public static readonly (Color Top, Color Bottom) Green = (Color.Hex(0x8EEA5E), Color.Hex(0x2E9A3A));
    public static readonly (Color Top, Color Bottom) Orange = (Color.Hex(0xFFD05A), Color.Hex(0xF07F14));
    public static readonly (Color Top, Color Bottom) Blue = (Color.Hex(0x7FD4FF), Color.Hex(0x1F6FD6));
    public static readonly (Color Top, Color Bottom) Red = (Color.Hex(0xFF8A7A), Color.Hex(0xCC2F2A));
    public static readonly (Color Top, Color Bottom) Purple = (Color.Hex(0xC79BFF), Color.Hex(0x6A3BD1));
    public static readonly (Color Top, Color Bottom) Slate = (Color.Hex(0x8A97B8), Color.Hex(0x45506E));

    /// <summary>The run-end panels' warmer orange, for retrying and for running dry.</summary>
    public static readonly (Color Top, Color Bottom) Ember = (Color.Hex(0xFFB347), Color.Hex(0xE2661B));

    /// <summary>The boards the run-end panels and the hints stand on.</summary>
    public static readonly (Color Top, Color Bottom) Sunny = (Color.Hex(0xFFE48A), Color.Hex(0xFFB23E));

    public static readonly Color CardFill = Color.Hex(0x24304F);
    public static readonly Color CardFillLight = Color.Hex(0x34436B);
    public static readonly Color CardBorder = Color.Hex(0x0F1526);

    /// <summary>Quiet text on the dark cards.</summary>
    public static readonly Color TextSoft = Color.Hex(0xC9D3EA);

    public static Color Lighten(Color c, float f) => Color.Lerp(c, Color.White, f);

    public static Color Darken(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}

/*
 * Turns a LevelData into the JSON text of a level file. Write only decodes what WriteBytes
 * produces; WriteBytes drives one Utf8JsonWriter from the first member to the last, and the
 * helpers append to that same writer, so the order of the calls is the order of the members in the
 * file. Enum values become words through tables indexed by the enum's number, and colours become
 * hex strings.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Gorivo.Engine.Rendering;
using Gorivo.pickups;

namespace Gorivo.world;

internal static partial class LevelFile
{
    /// <summary>
    /// NewLine is fixed so that the bytes come out the same on every platform, whatever its own
    /// line ending.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 1,
        NewLine = "\n",
        // names and notes stay readable in the file; nothing written here is ever embedded in a page
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The level as a level file, in the shipped files' layout: the same members in the same order, optional
    /// members left out where they hold what the loader would assume. Reading it back gives the same level.
    /// </summary>
    public static string Write(LevelData level) => System.Text.Encoding.UTF8.GetString(WriteBytes(level));

    public static byte[] WriteBytes(LevelData level)
    {
        using var buffer = new MemoryStream();
        // Closing this inner block disposes the writer, which flushes its last bytes into the
        // buffer; the final newline and ToArray must stay after it, or the end of the JSON would
        // be missing or out of place.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("name", level.Name);
            if (level.Notes.Length > 0) w.WriteString("notes", level.Notes);
            // a level being made may have no chest yet (no tag): it is written without one, which its check names
            if (level.ChestTag.Length > 0)
            {
                w.WriteStartObject("chest");
                w.WriteString("tag", level.ChestTag);
                w.WriteNumber("x", level.ChestX);
                w.WriteEndObject();
            }
            w.WriteNumber("groundFriction", level.GroundFriction);
            w.WriteNumber("amount_of_gold_prevrtanje", level.AmountOfGoldPrevrtanje);
            w.WriteNumber("amount_of_gold_air", level.AmountOfGoldAir);
            w.WriteStartArray("followPoint");
            w.WriteNumberValue(level.FollowPoint.X);
            w.WriteNumberValue(level.FollowPoint.Y);
            w.WriteEndArray();
            WriteTheme(w, level.Theme);

            w.WriteStartArray("terrain");
            foreach (var s in level.Sections) WriteSection(w, s);
            w.WriteEndArray();

            w.WriteStartArray("coins");
            foreach (var c in level.Coins)
            {
                w.WriteStartObject();
                w.WriteNumber("x", c.X);
                w.WriteNumber("count", c.Count);
                w.WriteNumber("quantity", c.Quantity);
                w.WriteNumber("height", c.Height);
                if (c.Spacing != CoinSpacing) w.WriteNumber("spacing", c.Spacing);
                if (c.Arc != 0f) w.WriteNumber("arc", c.Arc);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("gems");
            foreach (var g in level.Gems)
            {
                w.WriteStartObject();
                w.WriteNumber("x", g.X);
                // A gem's Y is its height above the ride line, not a world height:
                // LevelScene.BuildGem adds it to RideHeight.
                w.WriteNumber("height", g.Y);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // One array per pickup kind, in the table's order and under the kind's FileList name;
            // a kind with nothing placed still gets an empty array.
            foreach (var kind in PickupTable.All) WritePositions(w, kind.FileList, level.Placed(kind));
            WritePositions(w, "bombs", level.Bombs);

            w.WriteStartArray("logs");
            foreach (var l in level.Logs)
            {
                w.WriteStartObject();
                w.WriteNumber("x", l.X);
                w.WriteBoolean("fixed", l.Fixed);
                w.WriteNumber("length", l.Length);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Each float is written in the shortest form that parses back to the same value; NaN and
    /// infinity have no JSON form and make the writer throw.
    /// </summary>
    private static void WritePositions(Utf8JsonWriter w, string name, IReadOnlyList<float> at)
    {
        w.WriteStartArray(name);
        foreach (float x in at) w.WriteNumberValue(x);
        w.WriteEndArray();
    }

    /// <summary>
    /// Type and length go out for all kinds, and the switch adds just the fields
    /// LevelGeometry.BuildSection reads for that kind; Flat adds none. A value left in some other
    /// field, such as Rise on a bridge, is not saved, and a field newly used by a kind has to be
    /// added here too.
    /// </summary>
    private static void WriteSection(Utf8JsonWriter w, TerrainSection s)
    {
        w.WriteStartObject();
        w.WriteString("type", SectionTypes[(int)s.Kind]);
        w.WriteNumber("length", s.Length);
        switch (s.Kind)
        {
            case SectionKind.Hills:
                w.WriteNumber("amplitude", s.Amplitude);
                w.WriteNumber("wavelength", s.Wavelength);
                // Without amplitudeEnd the hills keep one height: 2 to 2 is written as amplitude 2
                // alone, 2 to 3 as both.
                if (s.AmplitudeEnd != s.Amplitude) w.WriteNumber("amplitudeEnd", s.AmplitudeEnd);
                break;
            case SectionKind.Slope or SectionKind.Kicker:
                w.WriteNumber("rise", s.Rise);
                break;
            case SectionKind.Gap:
                w.WriteNumber("depth", s.Depth);
                if (s.Rise != 0f) w.WriteNumber("rise", s.Rise);
                break;
            case SectionKind.Bridge or SectionKind.Pool:
                w.WriteNumber("depth", s.Depth);
                break;
            case SectionKind.Bumps:
                w.WriteNumber("amplitude", s.Amplitude);
                w.WriteNumber("wavelength", s.Wavelength);
                break;
        }
        w.WriteEndObject();
    }

    private static void WriteTheme(Utf8JsonWriter w, LevelTheme t)
    {
        w.WriteStartObject("theme");
        // Colour pairs are arrays with the top colour first, so swapping the arguments would turn
        // the gradient over.
        WriteColours(w, "sky", t.SkyTop, t.SkyBottom);
        w.WriteString("surface", Surfaces[(int)t.Surface]);
        w.WriteString("edge", Hex(t.Edge));
        WriteColours(w, "soil", t.SoilTop, t.SoilBottom);
        w.WriteString("texture", Textures[(int)t.Texture]);
        w.WriteString("water", Hex(t.Water));
        w.WriteString("wood", Hex(t.Wood));
        w.WriteStartArray("layers");
        foreach (var l in t.Layers)
        {
            w.WriteStartObject();
            w.WriteString("art", Arts[(int)l.Art]);
            w.WriteNumber("parallaxEffect", l.ParallaxEffect);
            w.WriteString("near", Hex(l.Near));
            if (l.Far != l.Near) w.WriteString("far", Hex(l.Far));
            w.WriteNumber("y", l.Y);
            w.WriteNumber("height", l.Height);
            w.WriteNumber("seed", l.Seed);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteColours(Utf8JsonWriter w, string name, Color a, Color b)
    {
        w.WriteStartArray(name);
        w.WriteStringValue(Hex(a));
        w.WriteStringValue(Hex(b));
        w.WriteEndArray();
    }

    /// <summary>
    /// Two upper-case hex digits per channel, so 255, 176, 32 becomes #FFB020; alpha is not
    /// written.
    /// </summary>
    private static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}

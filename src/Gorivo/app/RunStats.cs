using System.Text.Json.Serialization;

namespace Gorivo.app;

/// <summary>What <c>--stats FILE</c> writes on exit; the property names are the file's keys.</summary>
internal sealed class RunStats
{
    public long frames { get; init; }
    public double simulatedSeconds { get; init; }
    public double wallSeconds { get; init; }
    public int scene { get; init; }
    public float? x { get; init; }
    public float? y { get; init; }
    public int? distance { get; init; }
    public int? coins { get; init; }
    public float? available_fuel { get; init; }
    public bool? in_life { get; init; }
    public bool? levelComplete { get; init; }
    public bool rollover { get; init; }
    public double? finishSeconds { get; init; }
    /// <summary>The coins the run itself took (its balance less the balance it started with).</summary>
    public int? runCoins { get; init; }
    /// <summary>The points the level-completed panel scored the run with; null before a finish.</summary>
    public int? points { get; init; }
    /// <summary>A replay that left its recorded poses; null when no replay played.</summary>
    public bool? replayDrifted { get; init; }
    /// <summary>The simulation build a record made by this game names.</summary>
    public string build { get; init; } = "";
    public double allocatedBytesPerFrame { get; init; }

    /// <summary>What was sent and what the server answered; absent when online was off.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public online.OnlineStats? online { get; init; }
}

// Written by the source generator, so the release build serialises without reflection. A figure that is no number
// (a clock gone wrong) is written as null: JSON has no NaN, and a writer that throws leaves no file at all.
[JsonSourceGenerationOptions(WriteIndented = true, Converters = [typeof(FiniteDouble), typeof(FiniteFloat)])]
[JsonSerializable(typeof(RunStats))]
internal sealed partial class GameJson : JsonSerializerContext;

internal sealed class FiniteDouble : JsonConverter<double>
{
    public override double Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options) => reader.GetDouble();

    public override void Write(System.Text.Json.Utf8JsonWriter writer, double value, System.Text.Json.JsonSerializerOptions options)
    {
        if (double.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteNullValue();
    }
}

internal sealed class FiniteFloat : JsonConverter<float>
{
    public override float Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options) => reader.GetSingle();

    public override void Write(System.Text.Json.Utf8JsonWriter writer, float value, System.Text.Json.JsonSerializerOptions options)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteNullValue();
    }
}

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
    public double allocatedBytesPerFrame { get; init; }
}

// Written by the source generator, so the release build serialises without reflection.
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RunStats))]
internal sealed partial class GameJson : JsonSerializerContext;

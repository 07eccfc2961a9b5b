using System.Text;
using System.Text.Json;
using Gorivo.Engine.Diagnostics;

namespace Gorivo.platform;

/// <summary>The analytics platform's answer to its prerequisite check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>One named event parameter: a 64-bit integer, a double or a text.</summary>
public readonly struct AnalyticsParameter
{
    private AnalyticsParameter(string name, object value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, string value) : this(name, (object)value) { }

    public string Name { get; }
    public object Value { get; }
}

/// <summary>An analytics event logger.</summary>
public interface IAnalytics
{
    /// <summary>Checks, and where it can fixes, what the logger needs; answers later, off the caller's thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>
/// Analytics kept on the player's own machine: every event is one JSON line, with its name, parameters and
/// UTC time, appended to "analytics.jsonl" in the data directory. Without a directory events go nowhere.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();
    private bool _failureLogged;

    public JsonLinesAnalytics(string? dataDirectory)
    {
        FilePath = dataDirectory is null ? null : Path.Combine(dataDirectory, FileName);
    }

    public string? FilePath { get; }

    /// <summary>Where the file rolls over to "analytics.jsonl.1" (the older part dropped).</summary>
    public long MaxFileBytes { get; init; } = 2L << 20;

    /// <summary>For the tests: what the next event's time will read.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (FilePath is null) return DependencyStatus.UnavailableMissing;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (Gorivo.Engine.Storage.OutsideFile.OpenAppend(FilePath)) { }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception)
        {
            return DependencyStatus.UnavailableOther;
        }
    });

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (FilePath is null) return;
        string line = Line(name, parameters, Clock());
        lock (_gate)
        {
            try
            {
                // the events of years of play in two files of a bounded size
                Gorivo.Engine.Storage.RollingFile.RollIfFull(FilePath, MaxFileBytes);
                // only ever a regular file: a pipe in its place would hold the game thread until someone reads it
                using var file = Gorivo.Engine.Storage.OutsideFile.OpenAppend(FilePath);
                file.Write(Utf8.GetBytes(line + "\n"));
            }
            catch (Exception e)
            {
                if (_failureLogged) return;
                _failureLogged = true;
                Log.Info($"analytics: cannot write {FilePath} ({e.Message}); events are not kept");
            }
        }
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string Line(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                switch (p.Value)
                {
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                    case double d: w.WriteString(p.Name, d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(p.Name, p.Value.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

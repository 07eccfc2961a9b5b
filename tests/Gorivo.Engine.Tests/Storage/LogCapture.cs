/*
 * Subscribes to `Log.LineWritten` on construction and gathers lines until `Dispose` unsubscribes;
 * one lock covers adding and copying, so `Lines` returns a snapshot that later logging cannot
 * change.
 */
using Gorivo.Engine.Diagnostics;

namespace Gorivo.Engine.Tests.Storage;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];

    public LogCapture() => Log.LineWritten += OnLine;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}

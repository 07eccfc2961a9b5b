using System.Globalization;

namespace Gorivo.Engine.Diagnostics;

/// <summary>
/// The engine's diagnostic log: plain text lines to stdout and, once opened, appended to
/// "gorivo.log" in the data directory. Logging must never take the game down, so every
/// failure here is swallowed. The file rolls over at <see cref="MaxFileBytes"/>: it becomes
/// "gorivo.log.1" (the one before is dropped) and a new file is begun with the first line.
/// </summary>
public static class Log
{
    public const string FileName = "gorivo.log";

    /// <summary>Where the file rolls over: years of play in two files of this size, never more.</summary>
    public static long MaxFileBytes { get; set; } = 2L << 20;

    /// <summary>The line every log file begins with (what built and runs the game), or null for none.</summary>
    private static string? _firstLine;

    // One lock for console, file and subscribers keeps lines from different threads whole and
    // in the same order everywhere. Monitor is re-entrant, so a subscriber that logs is fine.
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static volatile bool _consoleEnabled = true;
    // the last lines, for a crash report: what the game was doing just before it failed
    private static readonly string[] Recent = new string[RecentCount];
    private static int _recentNext;
    private const int RecentCount = 60;

    /// <summary>Off while stdout must carry nothing but machine-readable output.</summary>
    public static bool ConsoleEnabled
    {
        get => _consoleEnabled;
        set => _consoleEnabled = value;
    }

    /// <summary>
    /// Raised with each line as given (no timestamp), after it was written, for the lines logged in the subscriber's
    /// <see cref="EngineContext"/>: a test hears its own game, not the ones other tests run beside it.
    /// </summary>
    public static event Action<string>? LineWritten
    {
        add
        {
            var context = EngineContext.Current;
            lock (Gate) context.LineWritten += value;
        }
        remove
        {
            var context = EngineContext.Current;
            lock (Gate) context.LineWritten -= value;
        }
    }

    // the listener of the flow of work that logs: set by whoever started that flow, and carried with it to every
    // task and continuation it starts, so a line answered on a pool thread reaches the listener of the work that
    // asked, and no other
    private static readonly AsyncLocal<Action<string>?> FlowListener = new();

    /// <summary>
    /// Hears every line logged by this flow of work from now until the returned handle is disposed, including lines
    /// from the tasks and continuations it starts on other threads, and none logged by unrelated work running
    /// beside it. Listeners nest: the inner one hears the lines while it lasts, then the outer one again.
    /// </summary>
    public static IDisposable Listen(Action<string> onLine)
    {
        var outer = FlowListener.Value;
        FlowListener.Value = onLine;
        return new ListenHandle(outer);
    }

    private sealed class ListenHandle(Action<string>? outer) : IDisposable
    {
        public void Dispose() => FlowListener.Value = outer;
    }

    /// <summary>The file currently appended to, or null when none is open.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Opens the log file of <paramref name="dataDirectory"/> and logs <paramref name="firstLine"/>, the line
    /// that also begins each file the log rolls over to.
    /// </summary>
    public static void Open(string dataDirectory, string? firstLine = null)
    {
        lock (Gate)
        {
            CloseFile();
            _firstLine = firstLine;
            var path = Path.Combine(dataDirectory, FileName);
            try
            {
                Directory.CreateDirectory(dataDirectory);
                OpenFile(path);
            }
            catch (Exception ex)
            {
                WriteConsole($"log: cannot open {path} ({ex.Message}); logging to the console only");
            }
        }
        if (firstLine is not null) Info(firstLine);
    }

    // caller holds Gate
    private static void OpenFile(string path)
    {
        // a file grown past its size while the game was away (or by another copy) rolls over before anything is added
        Storage.RollingFile.RollIfFull(path, MaxFileBytes);
        // Not locked, so a second copy of the game on the same directory can append too; and only a
        // regular file: a pipe put there would block the game before its first frame.
        var stream = Storage.OutsideFile.OpenAppend(path);
        // AutoFlush: the lines that matter most are the ones written just before a crash.
        _file = new StreamWriter(stream) { AutoFlush = true };
        FilePath = path;
    }

    // caller holds Gate: the file is full, so it becomes the older part and a new one begins with the first line
    private static void RollOver()
    {
        var path = FilePath!;
        CloseFile();
        try
        {
            OpenFile(path);
            if (_firstLine is not null) _file!.Write(Stamp() + _firstLine + Environment.NewLine);
        }
        catch (Exception ex)
        {
            WriteConsole($"log: cannot begin a new {path} ({ex.Message}); logging to the console only");
        }
    }

    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);

    public static void Info(string line)
    {
        line ??= "";
        lock (Gate)
        {
            Recent[_recentNext] = line;
            _recentNext = (_recentNext + 1) % RecentCount;
            WriteConsole(line);
            if (_file is not null)
            {
                try
                {
                    // the stream writes at the offset it keeps, so a second copy's lines appended meanwhile would be
                    // written over: each line goes to the end as it is now, in one write
                    if (_file.BaseStream.Seek(0, SeekOrigin.End) >= MaxFileBytes) RollOver();
                    _file?.Write(Stamp() + line + Environment.NewLine);
                }
                catch
                {
                    // A full disk or a vanished directory must not stop the game; the
                    // console still has the line.
                }
            }
            try
            {
                FlowListener.Value?.Invoke(line);
            }
            catch
            {
                // A failing listener is not the caller's problem either.
            }
            try
            {
                EngineContext.Current.LineWritten?.Invoke(line);
            }
            catch
            {
                // A failing subscriber is not the caller's problem.
            }
        }
    }

    /// <summary>The last lines logged, oldest first (at most 60).</summary>
    public static IReadOnlyList<string> RecentLines()
    {
        lock (Gate)
        {
            var lines = new List<string>(RecentCount);
            for (int i = 0; i < RecentCount; i++)
                if (Recent[(_recentNext + i) % RecentCount] is { } line) lines.Add(line);
            return lines;
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            CloseFile();
        }
    }

    private static void WriteConsole(string line)
    {
        if (!_consoleEnabled)
        {
            return;
        }
        try
        {
            Console.Out.WriteLine(line);
        }
        catch
        {
            // A closed stdout (piped into a process that exited) is not an error of the game.
        }
    }

    private static void CloseFile()
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            _file.Dispose();
        }
        catch
        {
        }
        _file = null;
        FilePath = null;
    }
}

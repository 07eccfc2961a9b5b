namespace Gorivo.online;

/// <summary>Where a finished run stands with the server, as its panel line says it.</summary>
public enum RunPhase
{
    /// <summary>Being written to the queue or sent.</summary>
    Sending,

    /// <summary>The server is not answering; the run waits on disk.</summary>
    Offline,

    /// <summary>The server took it and is verifying the drive.</summary>
    Checking,

    Ranked,
    Refused,
}

/// <summary>
/// One run handed to the queue in this launch: the sender writes its phase and line from its own thread, the
/// finish panel reads them every frame. The line is a new string only when the phase moves on.
/// </summary>
public sealed class RunTicket(string level, int car)
{
    private volatile string _line = "checking…";
    private volatile int _phase = (int)RunPhase.Sending;

    public string Level { get; } = level;
    public int Car { get; } = car;

    /// <summary>The queue's id of the run once it is on disk.</summary>
    public long? Id { get; internal set; }

    public RunPhase Phase => (RunPhase)_phase;
    public string Line => _line;

    internal void Set(RunPhase phase, string line)
    {
        _line = line;
        _phase = (int)phase;
    }
}

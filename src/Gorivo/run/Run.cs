namespace Gorivo.run;

/// <summary>
/// Where a run stands. The design keeps this in separate flags (the car's <c>in_life</c>, <c>carRollover</c> and
/// <c>levelComplete</c>, the crash flag and the empty-tank panel's flag of the panels); every combination of
/// them that a run can reach is one value here, and the flags read it.
/// </summary>
public enum RunPhase : byte
{
    /// <summary>In play.</summary>
    Driving,

    /// <summary>The roof touched down: the pedals are dead, and the rollover panel is due two seconds on.</summary>
    OnRoof,

    /// <summary>Behind the rollover panel.</summary>
    Crashed,

    /// <summary>Behind the out-of-fuel panel.</summary>
    OutOfFuel,

    /// <summary>Behind the out-of-fuel panel, and rolled onto its roof there: no second panel comes.</summary>
    OutOfFuelOnRoof,

    /// <summary>Touched the chest in play.</summary>
    Finished,

    /// <summary>Touched the chest on its roof, or landed on it afterwards.</summary>
    FinishedOnRoof,

    /// <summary>Touched the chest behind a run-end panel: it coasted there.</summary>
    FinishedStopped,

    /// <summary>Touched the chest behind a run-end panel, on its roof.</summary>
    FinishedStoppedOnRoof,
}

/// <summary>
/// The run of a level scene: its phase and the moves between phases, one method each. A move returns whether the
/// phase allows it; one it does not allow is refused and changes nothing. The pause and the snapshot do not end a phase: they
/// hold the run where it is, and what happens under them (an advert's reward arriving under the pause) goes on
/// underneath. <see cref="Changed"/> is raised once for every real change of the phase or of a hold.
/// <para>One run begins with each level scene (the level's roster begins it). The design's class-wide flags
/// read <see cref="Current"/>, the run begun last, which a scene without cars (the menus) keeps seeing.</para>
/// </summary>
public sealed partial class Run
{
    /// <summary>The phase: where the run stands.</summary>
    public RunPhase Phase { get; private set; }

    /// <summary>The pause menu holds the run.</summary>
    public bool Paused { get; private set; }

    /// <summary>The snapshot panel holds the run: nothing drives while it is up.</summary>
    public bool InSnapshot { get; private set; }

    /// <summary>Raised after every move that changed the phase or a hold.</summary>
    public event Action<Run>? Changed;

    // ---------------------------------------------------------------- what the phase says

    /// <summary>The car drives and is paid: in play, and no snapshot over it. The design's <c>in_life</c>.</summary>
    public bool InPlay => !InSnapshot && Phase is RunPhase.Driving or RunPhase.OnRoof or RunPhase.Finished or RunPhase.FinishedOnRoof;

    /// <summary>The car lies on its roof and the run has not gone on. The design's <c>carRollover</c> and <c>rollover</c>.</summary>
    public bool OnRoof => Phase is RunPhase.OnRoof or RunPhase.Crashed or RunPhase.OutOfFuelOnRoof
        or RunPhase.FinishedOnRoof or RunPhase.FinishedStoppedOnRoof;

    /// <summary>The chest has been touched. The design's <c>levelComplete</c>.</summary>
    public bool Finished => Phase >= RunPhase.Finished;

    /// <summary>The out-of-fuel panel is up. The design's <c>NoFuelPanelIsActive</c>.</summary>
    public bool OutOfFuel => Phase is RunPhase.OutOfFuel or RunPhase.OutOfFuelOnRoof;

    // ---------------------------------------------------------------- moves

    /// <summary>
    /// The roof touched the ground, the car lies upside down in water, or it left the level: it is on its roof,
    /// whatever else the run is doing.
    /// </summary>
    public bool Crash() => Set(Phase switch
    {
        RunPhase.Driving => RunPhase.OnRoof,
        RunPhase.OutOfFuel => RunPhase.OutOfFuelOnRoof,
        RunPhase.Finished => RunPhase.FinishedOnRoof,
        RunPhase.FinishedStopped => RunPhase.FinishedStoppedOnRoof,
        var same => same,
    });

    /// <summary>A crash whose car came back onto its wheels before its panel came up is taken back.</summary>
    public bool RightItself() => Phase == RunPhase.OnRoof && Set(RunPhase.Driving);

    /// <summary>The rollover panel comes up: only over a standing crash, not once the chest is touched or the tank panel is up.</summary>
    public bool ShowCrashPanel() => Phase is RunPhase.OnRoof or RunPhase.Crashed && Set(RunPhase.Crashed);

    /// <summary>The empty tank ends the drive behind its panel: not once the chest is touched, nor for a car on its roof.</summary>
    public bool RunDry() => Phase is RunPhase.Driving or RunPhase.OutOfFuel && Set(RunPhase.OutOfFuel);

    /// <summary>
    /// A continue (a heart, or an advert's reward) from either panel: the car is back on its wheels and in play. A car
    /// that rolled over behind the out-of-fuel panel is stood up by that panel's continue too, so it drives again.
    /// </summary>
    public bool Continue() => Set(Finished ? RunPhase.Finished : RunPhase.Driving);

    /// <summary>A chest touched: finished, from wherever the run stood (a car that coasts onto it with an empty tank finishes too).</summary>
    public bool Finish() => Set(Phase switch
    {
        RunPhase.Driving => RunPhase.Finished,
        RunPhase.OnRoof => RunPhase.FinishedOnRoof,
        RunPhase.Crashed or RunPhase.OutOfFuelOnRoof => RunPhase.FinishedStoppedOnRoof,
        RunPhase.OutOfFuel => RunPhase.FinishedStopped,
        var same => same,
    });

    /// <summary>The run is given up from a panel (start over, retry): the crash flag the next run would find is cleared.</summary>
    public bool GiveUp() => Set(Upright(Phase));

    public bool Pause() => Hold(paused: true, InSnapshot);

    public bool Resume() => Hold(paused: false, InSnapshot);

    /// <summary>The snapshot panel comes up over the run; a second one over the first changes nothing.</summary>
    public bool TakeSnapshot() => Hold(Paused, snapshot: true);

    /// <summary>The snapshot panel goes: the run is where the picture left it.</summary>
    public bool CloseSnapshot() => Hold(Paused, snapshot: false);

    // ---------------------------------------------------------------- the design's single flags, written one by one

    /// <summary>The design's write of <c>carRollover</c> or <c>rollover</c>: a crash, or the crash cleared.</summary>
    public void SetOnRoof(bool value)
    {
        if (value) Crash();
        else Move(Upright(Phase));
    }

    /// <summary>The design's write of <c>in_life</c>: the run stopped behind its panel, or going on where it stands.</summary>
    public void SetInPlay(bool value) => Move(value ? Phase switch
    {
        RunPhase.Crashed or RunPhase.OutOfFuelOnRoof => RunPhase.OnRoof,
        RunPhase.OutOfFuel => RunPhase.Driving,
        RunPhase.FinishedStopped => RunPhase.Finished,
        RunPhase.FinishedStoppedOnRoof => RunPhase.FinishedOnRoof,
        var same => same,
    } : Phase switch
    {
        RunPhase.Driving => RunPhase.OutOfFuel,
        RunPhase.OnRoof => RunPhase.Crashed,
        RunPhase.Finished => RunPhase.FinishedStopped,
        RunPhase.FinishedOnRoof => RunPhase.FinishedStoppedOnRoof,
        var same => same,
    });

    /// <summary>The design's write of <c>levelComplete</c>: only ever raised; a finished run stays finished.</summary>
    public void SetFinished(bool value)
    {
        if (value) Finish();
    }

    private static RunPhase Upright(RunPhase phase) => phase switch
    {
        RunPhase.OnRoof => RunPhase.Driving,
        RunPhase.Crashed or RunPhase.OutOfFuelOnRoof => RunPhase.OutOfFuel,
        RunPhase.FinishedOnRoof => RunPhase.Finished,
        RunPhase.FinishedStoppedOnRoof => RunPhase.FinishedStopped,
        var same => same,
    };

    // an allowed move to the phase the run is in already changes nothing and announces nothing
    private bool Set(RunPhase to)
    {
        Move(to);
        return true;
    }

    private void Move(RunPhase to)
    {
        if (to == Phase) return;
        Phase = to;
        Changed?.Invoke(this);
    }

    private bool Hold(bool paused, bool snapshot)
    {
        if (paused == Paused && snapshot == InSnapshot) return true;
        Paused = paused;
        InSnapshot = snapshot;
        Changed?.Invoke(this);
        return true;
    }

    // ---------------------------------------------------------------- the run of the level being played

    /// <summary>The run begun last; the design's class-wide flags read it.</summary>
    public static Run Current => Kept.Run ??= new Run();

    /// <summary>
    /// Begins the run of a level scene being built. The pause is the design's class-wide flag, which a level can
    /// find set by the one before it (a replay starts with the flags its record found), so it is kept over.
    /// </summary>
    public static Run Begin() => Kept.Run = new Run { Paused = Kept.Run?.Paused ?? false };

    // the current run is class-wide, so it lives in the session and a new session starts without one
    private static Latest Kept => core.GameSession.Current.Get<Latest>();

    private sealed class Latest
    {
        public Run? Run;
    }
}

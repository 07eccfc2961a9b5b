using Gorivo.core;
using Gorivo.run;

namespace Gorivo.Tests.run;

/// <summary>
/// The run's phase machine on its own: the design's rules about which panel may follow which, the moves they refuse,
/// and that every real change is announced once and nothing else is.
/// </summary>
public class RunTests
{
    public enum Move { Crash, RightItself, ShowCrashPanel, RunDry, Continue, Finish, GiveUp }

    private static bool Make(Run run, Move move) => move switch
    {
        Move.Crash => run.Crash(),
        Move.RightItself => run.RightItself(),
        Move.ShowCrashPanel => run.ShowCrashPanel(),
        Move.RunDry => run.RunDry(),
        Move.Continue => run.Continue(),
        Move.Finish => run.Finish(),
        _ => run.GiveUp(),
    };

    /// <summary>A run taken through <paramref name="moves"/> from its start, each of them allowed.</summary>
    private static Run After(params Move[] moves)
    {
        var run = new Run();
        foreach (var m in moves) Assert.True(Make(run, m), $"{m} was refused on the way");
        return run;
    }

    public static TheoryData<Move[], Move, bool, RunPhase> Moves() => new()
    {
        // a crash taken back only before its panel, and only the crash's own panel follows it
        { [], Move.RightItself, false, RunPhase.Driving },
        { [], Move.ShowCrashPanel, false, RunPhase.Driving },
        { [Move.Crash], Move.RightItself, true, RunPhase.Driving },
        { [Move.Crash, Move.ShowCrashPanel], Move.RightItself, false, RunPhase.Crashed },
        // a car on its roof never gets the empty tank's panel, and one behind that panel never gets a second
        { [Move.Crash], Move.RunDry, false, RunPhase.OnRoof },
        { [Move.Crash, Move.ShowCrashPanel], Move.RunDry, false, RunPhase.Crashed },
        { [Move.RunDry, Move.Crash], Move.ShowCrashPanel, false, RunPhase.OutOfFuelOnRoof },
        // either continue puts the car back in play, on its wheels
        { [Move.RunDry, Move.Crash], Move.Continue, true, RunPhase.Driving },
        { [Move.Crash, Move.ShowCrashPanel], Move.Continue, true, RunPhase.Driving },
        // the chest ends the run wherever it stood, and nothing opens a panel after it
        { [Move.RunDry], Move.Finish, true, RunPhase.FinishedStopped },
        { [Move.Crash], Move.Finish, true, RunPhase.FinishedOnRoof },
        { [Move.Finish], Move.RunDry, false, RunPhase.Finished },
        { [Move.Finish, Move.Crash], Move.ShowCrashPanel, false, RunPhase.FinishedOnRoof },
        { [Move.Finish, Move.Crash], Move.Continue, true, RunPhase.Finished },
        { [Move.RunDry, Move.Finish], Move.Continue, true, RunPhase.Finished },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_is_made_or_refused_as_the_phase_allows(Move[] before, Move move, bool allowed, RunPhase after)
    {
        var run = After(before);
        var was = run.Phase;
        int announced = 0;
        run.Changed += _ => announced++;

        Assert.Equal(allowed, Make(run, move));
        Assert.Equal(after, run.Phase);
        // a refused move, or one to where the run stands already, announces nothing; a real change once
        Assert.Equal(was == after ? 0 : 1, announced);
    }

    [Fact]
    public void Every_real_change_is_announced_once_and_a_repeat_not_at_all()
    {
        var run = new Run();
        var seen = new List<string>();
        run.Changed += r => seen.Add($"{r.Phase}{(r.Paused ? " paused" : "")}{(r.InSnapshot ? " snapshot" : "")}");

        // the design repeats its writes every frame: a standing crash, its panel's check, the pause button
        run.Crash();
        run.Crash();
        run.ShowCrashPanel();
        run.ShowCrashPanel();
        run.Pause();
        run.Pause();
        run.TakeSnapshot();
        run.TakeSnapshot();
        run.CloseSnapshot();
        run.Continue();
        run.Resume();
        run.Resume();

        Assert.Equal(["OnRoof", "Crashed", "Crashed paused", "Crashed paused snapshot", "Crashed paused", "Driving paused", "Driving"], seen);
    }

    [Fact]
    public void A_hold_keeps_the_phase_and_the_car_out_of_play_under_a_snapshot_only()
    {
        var run = new Run();
        run.Pause();
        Assert.True(run.InPlay, "the pause is no end of the drive: time stands still, the run does not end");
        run.TakeSnapshot();
        Assert.False(run.InPlay);
        run.CloseSnapshot();
        Assert.True(run.InPlay);

        // a continue that arrives under the pause (an advert's reward) is made, and the pause kept
        run.Crash();
        run.ShowCrashPanel();
        Assert.False(run.InPlay);
        run.Continue();
        Assert.True(run.Paused);
        Assert.Equal(RunPhase.Driving, run.Phase);
    }

    [Fact]
    public void A_level_begins_a_fresh_run_that_keeps_only_the_class_wide_pause()
    {
        GameSession.Begin();
        var first = Run.Begin();
        first.Crash();
        first.Finish();
        first.Pause();
        Assert.True(global::Gorivo.outcomes.PauseMenu.GameIsPaused);
        Assert.True(global::Gorivo.outcomes.RolloverOrDie.rollover);

        var next = Run.Begin();
        Assert.Same(next, Run.Current);
        Assert.Equal(RunPhase.Driving, next.Phase);
        Assert.False(global::Gorivo.outcomes.RolloverOrDie.rollover);
        Assert.True(next.Paused, "the pause is class-wide in the design: a level can find it set by the one before");

        GameSession.Begin();
        Assert.False(Run.Current.Paused);
        Assert.NotSame(next, Run.Current);
    }

    [Fact]
    public void A_figure_announces_each_real_change_once_with_its_new_value()
    {
        var run = new Run();
        var seen = new List<float>();
        run.Fuel.Changed += seen.Add;
        // the design writes a full tank on every pickup and every continue, full or not
        run.Fuel.Value = 1f;
        run.Fuel.Value = 1f;
        run.Fuel.Value = 0.5f;
        run.Fuel.Value = -0.01f;
        run.Fuel.Value = -0.01f;
        Assert.Equal([1f, 0.5f, -0.01f], seen);
        Assert.Equal(-0.01f, (float)run.Fuel);
    }
}

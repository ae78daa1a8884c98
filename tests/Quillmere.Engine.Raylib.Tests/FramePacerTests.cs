namespace Quillmere.Engine.Raylib.Tests;

public class FramePacerTests
{
    private const double Active = FramePacer.ActiveInterval;

    /// <summary>A pacer that ran its first frame at 0.</summary>
    private static FramePacer Started(bool canBlock = true)
    {
        var pacer = new FramePacer();
        Assert.True(pacer.Next(0, active: false, secondsUntilTimer: null, canBlock).RunFrame);
        return pacer;
    }

    [Fact]
    public void The_first_call_runs_a_frame_at_once()
    {
        var d = new FramePacer().Next(5.0, active: false, secondsUntilTimer: null, canBlock: true);
        Assert.True(d.RunFrame);
        Assert.Equal(Active, d.DeltaSeconds, 9);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Active_frames_are_capped_at_sixty_a_second_and_report_the_real_delta(bool canBlock)
    {
        var pacer = Started(canBlock);

        var early = pacer.Next(0.010, true, null, canBlock);
        Assert.Equal(PaceAction.Sleep, early.Action);
        Assert.Equal(Active - 0.010, early.WaitSeconds!.Value, 9);

        var due = pacer.Next(0.020, true, null, canBlock);
        Assert.True(due.RunFrame);
        Assert.Equal(0.020, due.DeltaSeconds, 9);
        Assert.Equal(0, due.IdleSeconds);
    }

    [Theory]
    [InlineData(null, null)] // nothing scheduled: block with no deadline
    [InlineData(5.0, 4.9)] // a timer 5 s after the last frame, asked at 0.1: its deadline
    [InlineData(0.2, 0.1)]
    public void Idle_blocks_until_the_next_timer_with_no_frame_of_its_own(double? untilTimer, double? expectedDeadline)
    {
        var pacer = Started();

        var d = pacer.Next(0.1, false, untilTimer, canBlock: true);
        Assert.Equal(PaceAction.Block, d.Action);
        Assert.Equal(expectedDeadline, d.WaitSeconds is { } w ? Math.Round(w, 9) : null);
    }

    [Fact]
    public void A_timer_too_close_to_arm_the_wake_up_for_is_slept_for()
    {
        var pacer = Started();
        var d = pacer.Next(0.1, false, secondsUntilTimer: 0.105, canBlock: true);
        Assert.Equal(PaceAction.Sleep, d.Action);
        Assert.Equal(0.005, d.WaitSeconds!.Value, 9);
    }

    [Fact]
    public void A_timer_that_came_due_while_blocked_runs_a_frame_whose_idle_time_is_the_wait()
    {
        var pacer = Started();
        pacer.Next(0.1, false, 3.0, canBlock: true);

        // The loop asks the host again after the wake; its timer is still counted from the last frame.
        var d = pacer.Next(3.0, false, 3.0, canBlock: true);
        Assert.True(d.RunFrame);
        Assert.Equal(3.0, d.DeltaSeconds, 9);
        Assert.Equal(2.9, d.IdleSeconds, 9);
        Assert.False(d.MustDraw);
    }

    [Theory]
    [InlineData(true, false)] // input or posted work ended the wait: an ordinary frame
    [InlineData(false, true)] // nothing the loop can see did: a frame that redraws (an expose, say)
    public void A_wake_from_the_event_wait_runs_one_frame(bool active, bool mustDraw)
    {
        var pacer = Started();
        Assert.Equal(PaceAction.Block, pacer.Next(0.1, false, null, canBlock: true).Action);

        var d = pacer.Next(7.0, active, null, canBlock: true);
        Assert.True(d.RunFrame);
        Assert.Equal(mustDraw, d.MustDraw);
        Assert.Equal(6.9, d.IdleSeconds, 9);

        // After that frame, still idle: back to blocking, not to another frame.
        Assert.Equal(PaceAction.Block, pacer.Next(7.01, false, null, canBlock: true).Action);
    }

    [Fact]
    public void A_due_timer_is_active_even_when_nothing_else_is()
    {
        var pacer = Started();
        var d = pacer.Next(0.5, false, secondsUntilTimer: 0.4, canBlock: true);
        Assert.True(d.RunFrame);
        Assert.Equal(0.5, d.DeltaSeconds, 9);
    }

    [Fact]
    public void Without_a_wake_up_idle_waits_in_short_slices_and_runs_a_frame_four_times_a_second()
    {
        var pacer = Started(canBlock: false);

        var waiting = pacer.Next(0.05, false, null, canBlock: false);
        Assert.Equal(PaceAction.WaitForWork, waiting.Action);
        Assert.Equal(FramePacer.IdlePollInterval, waiting.WaitSeconds!.Value, 9);

        var nearly = pacer.Next(0.24, false, null, canBlock: false);
        Assert.Equal(PaceAction.WaitForWork, nearly.Action);
        Assert.Equal(0.01, nearly.WaitSeconds!.Value, 9);

        var due = pacer.Next(0.25, false, null, canBlock: false);
        Assert.True(due.RunFrame);
        Assert.Equal(0.25, due.DeltaSeconds, 9);
        Assert.Equal(0.20, due.IdleSeconds, 9);
    }

    [Theory]
    [InlineData(0.104, 0.004)] // a timer due soon cuts the idle wait short
    [InlineData(5.0, FramePacer.IdlePollInterval)] // a distant one does not lengthen it
    public void Without_a_wake_up_timers_shape_the_idle_wait(double untilTimer, double expectedWait)
    {
        var pacer = Started(canBlock: false);
        var d = pacer.Next(0.1, false, untilTimer, canBlock: false);
        Assert.Equal(PaceAction.WaitForWork, d.Action);
        Assert.Equal(expectedWait, d.WaitSeconds!.Value, 9);
    }

    [Fact]
    public void Draws_the_first_frame_and_then_only_frames_that_ask_for_it()
    {
        var pacer = Started();
        Assert.True(pacer.ShouldDraw(redrawRequested: false));
        pacer.Drawn();
        Assert.True(pacer.ShouldDraw(redrawRequested: true));

        // Frames that run for timers or posted work, however long apart, leave an unchanged picture alone.
        foreach (double now in new[] { 0.5, 1.5, 4.5, 30.0 })
        {
            Assert.True(pacer.Next(now, active: true, secondsUntilTimer: null, canBlock: true).RunFrame);
            Assert.False(pacer.ShouldDraw(redrawRequested: false));
        }
    }
}

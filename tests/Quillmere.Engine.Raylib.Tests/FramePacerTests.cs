namespace Quillmere.Engine.Raylib.Tests;

public class FramePacerTests
{
    private const double Active = FramePacer.ActiveInterval;

    [Fact]
    public void The_first_call_runs_a_frame_at_once()
    {
        var d = new FramePacer().Next(5.0, active: false, secondsUntilTimer: null);
        Assert.True(d.RunFrame);
        Assert.Equal(Active, d.DeltaSeconds, 9);
    }

    [Fact]
    public void Active_frames_are_capped_at_sixty_a_second_and_report_the_real_delta()
    {
        var pacer = new FramePacer();
        pacer.Next(0, true, null);

        var early = pacer.Next(0.010, true, null);
        Assert.False(early.RunFrame);
        Assert.True(early.Active);
        Assert.Equal(Active - 0.010, early.WaitSeconds, 9);

        var due = pacer.Next(0.020, true, null);
        Assert.True(due.RunFrame);
        Assert.Equal(0.020, due.DeltaSeconds, 9);
    }

    [Fact]
    public void Idle_waits_in_short_slices_and_still_runs_a_frame_four_times_a_second()
    {
        var pacer = new FramePacer();
        pacer.Next(0, false, null);

        var waiting = pacer.Next(0.05, false, null);
        Assert.False(waiting.RunFrame);
        Assert.False(waiting.Active);
        Assert.Equal(FramePacer.IdlePollInterval, waiting.WaitSeconds, 9);

        var nearly = pacer.Next(0.24, false, null);
        Assert.False(nearly.RunFrame);
        Assert.Equal(0.01, nearly.WaitSeconds, 9);

        var due = pacer.Next(0.25, false, null);
        Assert.True(due.RunFrame);
        Assert.Equal(0.25, due.DeltaSeconds, 9);
    }

    [Theory]
    [InlineData(0.004, false, 0.004)] // a timer due soon cuts the idle wait short
    [InlineData(5.0, false, FramePacer.IdlePollInterval)] // a distant one does not lengthen it
    [InlineData(0.0, true, 0)] // a due timer makes the loop active
    [InlineData(-0.5, true, 0)]
    public void Timers_shape_the_idle_wait(double untilTimer, bool expectFrame, double expectedWait)
    {
        var pacer = new FramePacer();
        pacer.Next(0, false, null);

        var d = pacer.Next(0.1, false, untilTimer);
        Assert.Equal(expectFrame, d.RunFrame);
        Assert.Equal(expectedWait, d.WaitSeconds, 9);
    }

    [Fact]
    public void Redraws_when_asked_and_at_least_once_a_second()
    {
        var pacer = new FramePacer();
        Assert.True(pacer.ShouldDraw(0, redrawRequested: false));
        pacer.Drawn(0);
        Assert.False(pacer.ShouldDraw(0.5, false));
        Assert.True(pacer.ShouldDraw(0.5, true));
        Assert.True(pacer.ShouldDraw(1.0, false));
    }
}

/*
 * Checks RoutineService, which runs coroutines grouped under a context name, together with the
 * shared waits and some scene object extensions. The constructor builds a headless host on the
 * scope's services, attaches it to the foundation, adds the service as a component and runs one
 * step before the test begins. Tests then move time on with RunFrames or Advance and compare what
 * the routines logged or counted.
 */
using System.Collections;
using Core.Extensions;
using Core.Hosting;
using Core.Routines;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Routines;

namespace Quillmere.Foundation.Tests.Routines;

public sealed class RoutineServiceTests : IDisposable
{
    private readonly FoundationScope _scope = new();
    private readonly HeadlessHost _host;
    private readonly IDisposable _attached;
    private readonly RoutineService _service;

    public RoutineServiceTests()
    {
        _host = new HeadlessHost(_scope.Services);
        _attached = HostServices.Attach(_host.Host);
        _service = _host.Host.Scenes.BaseScene.CreateObject("Routines").AddComponent<RoutineService>();
        _host.Step();
    }

    /// <summary>
    /// Has no behaviour of its own; it is a component type that the root object lacks, so
    /// FindOrCreate first has to add it.
    /// </summary>
    public sealed class Marker : Component
    {
    }

    public void Dispose()
    {
        // The host was built on the services of the scope, so it is detached and disposed while
        // they still exist.
        _attached.Dispose();
        _host.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Waits_are_shared_per_duration()
    {
        Assert.Same(Yielders.Seconds(1), Yielders.Seconds(1));
        Assert.NotSame(Yielders.Seconds(1), Yielders.Seconds(2));
        Assert.Equal(2f, Yielders.Seconds(2).Seconds);
        Assert.Same(Wait.EndOfFrame, Yielders.EndOfFrame);
    }

    [Fact]
    public void A_routine_starts_at_once_and_leaves_its_context_when_it_ends()
    {
        var log = new List<string>();

        _service.StartNew("ctx", Steps(log, "a", "b"));

        // StartNew runs the routine up to its first yield before it returns, so a is logged
        // although no frame has run since.
        Assert.Equal(["a"], log);
        Assert.Equal(1, _service.CountOf("ctx"));
        _host.RunFrames(3);
        Assert.Equal(["a", "b"], log);
        Assert.Equal(0, _service.CountOf("ctx"));
    }

    [Fact]
    public void Stop_all_ends_the_routines_of_a_context_and_their_wrappers_and_leaves_other_contexts()
    {
        var log = new List<string>();
        Routine stopped = _service.StartNew("ctx", Steps(log, "a", "b"));
        Routine other = _service.StartNew("other", Steps(log, "x", "y", "z"));

        _service.StopAll("ctx");
        // A context that was never used must be ignored and not throw.
        _service.StopAll("unknown");
        _host.RunFrames(1);

        Assert.False(stopped.IsRunning);
        Assert.True(other.IsRunning);
        // The single frame takes only the other context on, to y. b is missing because its routine
        // was stopped after a.
        Assert.Equal(["a", "x", "y"], log);
        Assert.Equal(0, _service.CountOf("ctx"));
    }

    [Fact]
    public void Subscribing_again_after_unsubscribing_runs_one_loop_only()
    {
        int ticks = 0;
        void Tick() => ticks++;

        _service.EverySecond += Tick;
        // If the first loop stayed alive after this, the next subscription would start a second
        // one beside it and three seconds would give 6 ticks instead of 3.
        _service.EverySecond -= Tick;
        _service.EverySecond += Tick;
        // The extra 0.05 puts the third tick clearly inside the time span, and the fourth well
        // outside it.
        _host.Advance(3.05);

        Assert.Equal(3, ticks);
        Assert.Equal(1, _service.CountOf(RoutineService.EverySecondContext));
    }

    [Fact]
    public void Every_second_survives_a_throwing_handler_and_restarts_after_stop_all()
    {
        int ticks = 0;
        // Subscribed first, so the counter behind it is reached only if a handler that throws does
        // not stop the ones after it. Two seconds give two ticks and two logged errors.
        _service.EverySecond += () => throw new InvalidOperationException("tick failed");
        _service.EverySecond += () => ticks++;
        _host.Advance(2.05);
        Assert.Equal(2, ticks);
        Assert.Equal(2, _scope.Errors.Count());

        // Ends the loop but keeps the subscribers: ticks stays at 2 until the next subscription
        // starts the loop again, and then the old counter goes on to 3.
        _service.StopAll(RoutineService.EverySecondContext);
        _host.Advance(1.05);
        Assert.Equal(2, ticks);

        _service.EverySecond += () => { };
        _host.Advance(1.05);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Children_are_switched_one_level_deep_and_components_found_or_added()
    {
        SceneObject root = _host.Host.Scenes.BaseScene.CreateObject("Root");
        SceneObject child = root.CreateChild("Child");
        SceneObject grandchild = child.CreateChild("Grandchild");
        grandchild.SetActive(false);

        root.SetActiveAllChildren(false);
        // Switches Grandchild on while its parent is off. ActiveSelf is the object's own flag, so
        // it reads true all the same.
        child.SetActiveAllChildren(true);

        Assert.False(child.ActiveSelf);
        Assert.True(grandchild.ActiveSelf);
        Marker marker = root.FindOrCreate<Marker>();
        Assert.Same(marker, root.FindOrCreate<Marker>());
    }

    /// <summary>
    /// Yields after each logged step, the last one included, so the routine needs one more frame
    /// after its final entry before it ends and leaves its context.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params string[] steps)
    {
        foreach (string step in steps)
        {
            log.Add(step);
            yield return null;
        }
    }
}

/*
 * Checks how ServiceManager registers, replaces, resolves and tears down services held in plain,
 * default and component containers, and by components that register themselves. The registry and
 * ApplicationLifetime.isQuitting are static, so state outlives a test unless Dispose clears it.
 * Tests with components first build a HeadlessHost and attach it through HostServices, then create
 * objects in its base scene. Several of them show that Exists and Resolve can disagree about the
 * same service.
 */
using Core.Hosting;
using Core.Service;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Quillmere.Foundation.Tests.Services;

public sealed class ServiceManagerTests : IDisposable
{
    private readonly FoundationScope _scope = new();

    public interface IWidgetService
    {
    }

    public sealed class Widget : IWidgetService, IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    public sealed class Ticker : Component
    {
    }

    /// <summary>
    /// Passes itself as the type argument, so the base class registers it under its own type.
    /// Disposed records whether teardown reached the component.
    /// </summary>
    public sealed class SelfRegistered : SceneLoadedServiceResolver<SelfRegistered>, IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Removing null clears whatever is registered for the type, so no container has to be
    /// remembered. A type newly registered by a test needs a line here, or its service leaks into
    /// later tests; the quitting flag is reset for the same reason.
    /// </summary>
    public void Dispose()
    {
        ServiceManager.Remove<IWidgetService>(null);
        ServiceManager.Remove<Widget>(null);
        ServiceManager.Remove<Ticker>(null);
        ServiceManager.Remove<SelfRegistered>(null);
        ApplicationLifetime.isQuitting = false;
        _scope.Dispose();
    }

    // Steps: "a"/"b" provide that container without override, "A"/"B" with override, "-a"/"-b" remove it, "-" remove null.
    [Theory]
    [InlineData("a b", "a")]
    [InlineData("a B", "b")]
    [InlineData("a B -a", "b")]
    [InlineData("a B -b", "none")]
    [InlineData("a B -", "none")]
    [InlineData("- b", "b")]
    public void Registrations_follow_provide_and_remove(string steps, string expected)
    {
        var containers = new Dictionary<char, ServiceContainer<IWidgetService>>
        {
            ['a'] = new(new Widget()),
            ['b'] = new(new Widget()),
        };
        // Worked example, "a B -a": a is registered, B replaces it with b, and removing a's
        // container then changes nothing because b holds the place, so the result is "b". With "a
        // b" the second call may not override, and a stays.
        foreach (string step in steps.Split(' '))
        {
            if (step == "-")
            {
                // The type argument must be written out, since null gives the compiler nothing to
                // infer it from.
                ServiceManager.Remove<IWidgetService>(null);
            }
            else if (step[0] == '-')
            {
                ServiceManager.Remove(containers[step[1]]);
            }
            else
            {
                ServiceManager.Provide(containers[char.ToLowerInvariant(step[0])], overrideExisting: char.IsUpper(step[0]));
            }
        }

        // Exists is asked first because Resolve throws when nothing is registered.
        string actual = !ServiceManager.Exists<IWidgetService>()
            ? "none"
            : ReferenceEquals(ServiceManager.Resolve<IWidgetService>(), containers['a'].Resolve()) ? "a" : "b";
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Resolving_an_unregistered_type_names_it()
    {
        var error = Assert.Throws<InvalidOperationException>(() => ServiceManager.Resolve<IWidgetService>());

        Assert.Equal("No service found of type IWidgetService", error.Message);
        Assert.False(ServiceManager.Exists<IWidgetService>());
    }

    [Fact]
    public void Teardown_disposes_default_containers_and_leaves_the_registry_without_them()
    {
        var widget = new Widget();
        // The service is registered under the inferred type Widget, not under IWidgetService, so
        // the lookups below ask for Widget.
        ServiceManager.ProvideWithDefaultContainer(widget);

        ServiceManager.OnTeardown();

        Assert.True(widget.Disposed);
        Assert.False(ServiceManager.Exists<Widget>());
        Assert.Throws<InvalidOperationException>(() => ServiceManager.Resolve<Widget>());
    }

    [Fact]
    public void A_component_container_stops_existing_when_its_component_is_destroyed_but_still_resolves_it()
    {
        using var host = new HeadlessHost(_scope.Services);
        // Declared after the host so that it is disposed before it: using variables are released
        // in reverse order.
        using var attached = HostServices.Attach(host.Host);
        var container = ComponentServiceContainer<Ticker>.CreateComponent(host.Host.Scenes.BaseScene.CreateObject("Tickers"));
        ServiceManager.Provide(container, overrideExisting: false);
        Ticker ticker = ServiceManager.Resolve<Ticker>();
        Assert.True(ServiceManager.Exists<Ticker>());

        ticker.DestroyComponent();

        // Exists follows the life of the component, while Resolve still hands out the stored
        // reference. A caller that must not get a destroyed component has to ask Exists first.
        Assert.False(ServiceManager.Exists<Ticker>());
        Assert.Same(ticker, ServiceManager.Resolve<Ticker>());
    }

    [Fact]
    public void Component_container_teardown_destroys_the_component_and_unregisters()
    {
        using var host = new HeadlessHost(_scope.Services);
        using var attached = HostServices.Attach(host.Host);
        var container = ComponentServiceContainer<Ticker>.CreateComponent(host.Host.Scenes.BaseScene.CreateObject("Tickers"));
        ServiceManager.Provide(container, overrideExisting: true);
        Ticker ticker = container.Resolve();

        ServiceManager.OnTeardown();

        Assert.True(ticker.IsDestroyed);
        Assert.False(ServiceManager.Exists<Ticker>());
    }

    [Fact]
    public void While_quitting_component_services_do_not_exist_and_resolving_logs_an_error()
    {
        using var host = new HeadlessHost(_scope.Services);
        using var attached = HostServices.Attach(host.Host);
        var container = ComponentServiceContainer<Ticker>.CreateComponent(host.Host.Scenes.BaseScene.CreateObject("Tickers"));
        ServiceManager.Provide(container, overrideExisting: true);
        // Also serves as preparation: the flag is read while the host still runs, and a step
        // follows, before Quit is expected to turn it to true.
        Assert.False(ApplicationLifetime.isQuitting);
        host.Step();

        host.Host.Quit();

        Assert.True(ApplicationLifetime.isQuitting);
        Assert.False(ServiceManager.Exists<Ticker>());
        Assert.NotNull(ServiceManager.Resolve<Ticker>());
        // Single also shows that the Exists call above logged nothing; the one error comes from
        // Resolve, which still returns the component.
        Assert.StartsWith("Application is quiting, but something is still resolving service Ticker", Assert.Single(_scope.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_is_quitting_after_the_quit_creates_no_new_detector()
    {
        using var host = new HeadlessHost(_scope.Services);
        using var attached = HostServices.Attach(host.Host);
        // The value is discarded because the read matters for its side effect: it brings in the
        // one detector that is counted below.
        _ = ApplicationLifetime.isQuitting;
        host.Step();
        host.Host.Quit();
        // Counted before the flag is read again, so that a detector created by that read would
        // show as a difference.
        int detectors = Detectors(host.Host);

        Assert.True(ApplicationLifetime.isQuitting);
        Assert.Equal(1, detectors);
        Assert.Equal(detectors, Detectors(host.Host));
    }

    [Fact]
    public void A_scene_resolver_registers_itself_on_creation_and_removes_only_itself_on_destruction()
    {
        using var host = new HeadlessHost(_scope.Services);
        using var attached = HostServices.Attach(host.Host);
        var first = host.Host.Scenes.BaseScene.CreateObject("First").AddComponent<SelfRegistered>();
        Assert.Same(first, ServiceManager.Resolve<SelfRegistered>());
        var second = host.Host.Scenes.BaseScene.CreateObject("Second").AddComponent<SelfRegistered>();

        // By now second has taken over the registration, so destroying first must leave it alone.
        first.DestroyComponent();

        Assert.Same(second, ServiceManager.Resolve<SelfRegistered>());
        ServiceManager.OnTeardown();
        Assert.True(second.Disposed);
        // Unlike with the default container, teardown disposes the service but keeps it
        // registered; the entry goes when the component is destroyed.
        Assert.Same(second, ServiceManager.Resolve<SelfRegistered>());

        second.DestroyComponent();
        Assert.False(ServiceManager.Exists<SelfRegistered>());
    }

    /// <summary>
    /// Inactive objects are included so that a disabled detector cannot escape the count.
    /// </summary>
    private static int Detectors(GameHost host) => host.FindObjectsOfType<ApplicationLifetimeDetector>(includeInactive: true).Count();
}

/*
 * Source offers the two kinds of subscription, a plain event and a callback list, and Listener
 * takes both through Listen in its Start. Each case raises the source once while the listener
 * lives, ends it in one of four ways, and raises again. The count must stay the same and the
 * source must hold no subscriber, so the listener is released as well as silent.
 */
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.UI.Controls;

namespace Quillmere.Engine.Tests.Core;

/// <summary>Subscriptions made with Listen end with their component, however it goes.</summary>
public sealed class ListenTests : IDisposable
{
    private readonly HeadlessHost _headless = new();

    public void Dispose() => _headless.Dispose();

    public static TheoryData<string> Endings() => ["object", "component", "parent", "scene reset"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_destroyed_listener_hears_no_more_events_or_callbacks(string ending)
    {
        var source = new Source();
        // A reset needs a base builder, even an empty one; without it the "scene reset" case would
        // throw.
        _headless.Host.Scenes.BuildBaseScene(_ => { });
        // Placed in the base scene, so that resetting that scene destroys it.
        var parent = _headless.Host.CreateObject("parent", scene: _headless.Host.Scenes.BaseScene);
        var listener = parent.CreateChild("listener").AddComponent(new Listener(source));
        // Subscribing happens in Start, which runs in this frame; before it the source would reach
        // nobody.
        _headless.Step();
        source.Raise();
        // One raise is heard twice, once through each kind of subscription.
        Assert.Equal(2, listener.Heard);

        switch (ending)
        {
            case "object":
                listener.SceneObject.Destroy();
                break;
            case "component":
                listener.DestroyComponent();
                break;
            case "parent":
                parent.Destroy();
                break;
            default:
                _headless.Host.Scenes.ResetBaseScene();
                break;
        }

        // Destruction and the reset take effect in a frame, so the second raise has to wait for
        // it.
        _headless.Step();
        source.Raise();
        Assert.Equal(2, listener.Heard);
        Assert.Equal(0, source.Subscribers);
    }

    private sealed class Source
    {
        public event Action? Changed;

        public CallbackList<Source> Clicked { get; } = new();

        /// <summary>
        /// An event with no handlers is null, which counts as zero here.
        /// </summary>
        public int Subscribers => (Changed?.GetInvocationList().Length ?? 0) + Clicked.Count;

        public void Raise()
        {
            Changed?.Invoke();
            Clicked.Invoke(this);
        }
    }

    private sealed class Listener(Source source) : Component
    {
        public int Heard { get; private set; }

        private void OnHeard() => Heard++;

        protected internal override void Start()
        {
            // An event cannot be passed as a value, so Listen gets one delegate to add the handler
            // and another to remove it later.
            Listen<Action>(h => source.Changed += h, h => source.Changed -= h, OnHeard);
            Listen(source.Clicked, OnHeard);
        }
    }
}

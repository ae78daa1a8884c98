/*
 * Checks that key interceptors see a frame's presses before any Update, highest KeyPriority first,
 * and that a consumed press is gone for everyone after. Taker consumes the keys it is told to,
 * Reader notes whatever presses are left when its Update runs, and both write to one shared list,
 * so that list gives the order across components. Keys are queued on the headless input and
 * delivered by the next step.
 */
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;

namespace Quillmere.Engine.Tests.Core;

public sealed class KeyInterceptionTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _headless.Dispose();

    private sealed class Taker : Component, IKeyInterceptor
    {
        public int KeyPriority { get; init; }

        public Key[] Takes { get; init; } = [];

        public List<string> Heard { get; init; } = [];

        public void InterceptKeys(InputState input)
        {
            foreach (var key in Takes)
            {
                // True only for the interceptor that gets the press; a later one asking for the
                // same key gets false and records nothing.
                if (input.ConsumeKeyPress(key))
                {
                    Heard.Add($"{Name} took {key}");
                }
            }
        }
    }

    /// <summary>Reads keys in Update, as a screen or the controller does.</summary>
    private sealed class Reader : Component
    {
        public List<string> Heard { get; init; } = [];

        protected internal override void Update()
        {
            foreach (var key in Input.KeysPressed)
            {
                Heard.Add($"{Name} saw {key}");
            }
        }
    }

    /// <summary>
    /// Puts the component on an object of its own, whose name then shows up in the heard entries.
    /// </summary>
    private T Add<T>(string name, T component)
        where T : Component => _headless.Host.CreateObject(name).AddComponent(component);

    [Fact]
    public void A_consumed_press_reaches_no_later_interceptor_and_no_update_and_other_keys_pass()
    {
        // The reader and the low-priority taker are created before the top one, so creation order
        // alone would give a different result.
        Add("screen", new Reader { Heard = _heard });
        Add("under", new Taker { KeyPriority = 10, Takes = [Key.Escape, Key.Enter], Heard = _heard });
        Add("top", new Taker { KeyPriority = 100, Takes = [Key.Escape], Heard = _heard });
        _headless.Step();

        _headless.Input.QueueKeyDown(Key.Escape);
        _headless.Input.QueueKeyDown(Key.Enter);
        _headless.Input.QueueKeyDown(Key.A);
        _headless.Step();

        // Both takers want Escape, but priority 100 is asked before 10. Enter is left for the
        // lower one, and only A gets as far as Update.
        Assert.Equal(["top took Escape", "under took Enter", "screen saw A"], _heard);
        Assert.False(_headless.Input.WasKeyPressed(Key.Escape));
        Assert.True(_headless.Input.WasKeyConsumed(Key.Escape));
        Assert.True(_headless.Input.IsKeyDown(Key.Escape)); // still held: only the press was taken

        // The next frame starts clean: a new press is offered again.
        _headless.Input.QueueKeyUp(Key.Escape);
        _headless.Step();
        // The consumed mark lasts for one frame, so it is gone although no new press came.
        Assert.False(_headless.Input.WasKeyConsumed(Key.Escape));
    }

    [Fact]
    public void Only_live_interceptors_take_keys()
    {
        Add("screen", new Reader { Heard = _heard });
        var inactive = Add("inactive", new Taker { KeyPriority = 5, Takes = [Key.Escape], Heard = _heard });
        // Two ways of not being live: this one's object is inactive, while the next has its
        // component disabled on an active object.
        inactive.SceneObject.SetActive(false);
        var disabled = Add("disabled", new Taker { KeyPriority = 5, Takes = [Key.Escape], Heard = _heard });
        disabled.Enabled = false;
        _headless.Step();

        _headless.PressKey(Key.Escape);
        Assert.Equal(["screen saw Escape"], _heard);

        // Like Update, an interceptor made between frames starts first and then sees the frame's keys.
        _heard.Clear();
        _headless.Input.QueueKeyDown(Key.Enter);
        // Added after the key was queued but before the frame, with no earlier step in which it
        // could have started.
        Add("new", new Taker { KeyPriority = 5, Takes = [Key.Enter], Heard = _heard });
        _headless.Step();
        Assert.Equal(["new took Enter"], _heard);
    }
}

using System.Numerics;
using Quillmere.Engine.Input;
using MouseButton = Raylib_cs.MouseButton;
using RKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Moves what raylib gathered at its last poll into the engine's input queue. raylib keeps a queue of presses and of
/// typed characters but none of releases, so held keys are watched until they come up.
/// </summary>
internal sealed class RaylibInput
{
    private readonly InputState _input;
    private readonly List<RKey> _held = [];
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly List<int> _touchScratch = [];
    private Vector2 _mouse = new(float.NaN, float.NaN);
    private bool _mouseDown;
    private bool _focused = true;

    public RaylibInput(InputState input) => _input = input;

    /// <summary>Raised for each F12 press (the screenshot key) besides queueing it.</summary>
    public event Action? ScreenshotKeyPressed;

    /// <summary>Queues everything since the last poll; answers whether there was anything.</summary>
    public bool Drain()
    {
        bool any = false;
        bool focused = RL.IsWindowFocused();
        if (!focused && _focused)
        {
            // Releases that happen while another window has focus never reach us.
            _input.ReleaseAll();
            _held.Clear();
            _mouseDown = false;
            ReleaseTouches();
            any = true;
        }

        _focused = focused;
        any |= DrainKeys();
        any |= DrainCharacters();
        any |= DrainMouse();
        any |= DrainTouches();
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            _input.QueueWheel(wheel);
            any = true;
        }

        return any;
    }

    private bool DrainKeys()
    {
        bool any = false;

        // Releases of keys already held go first: a key released and pressed again between two polls is then up, then down.
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            RKey key = _held[i];
            if (RL.IsKeyUp(key))
            {
                _input.QueueKeyUp(KeyMap.FromRaylib(key));
                _held.RemoveAt(i);
                any = true;
            }
            else if (RL.IsKeyPressedRepeat(key))
            {
                _input.QueueKeyDown(KeyMap.FromRaylib(key));
                any = true;
            }
        }

        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var key = (RKey)code;
            Key mapped = KeyMap.FromRaylib(key);
            if (mapped == Key.None)
            {
                continue;
            }

            any = true;
            if (_held.Contains(key))
            {
                // Repeats never enter the press queue: this key was released and pressed again between two polls.
                _input.QueueKeyUp(mapped);
            }

            _input.QueueKeyDown(mapped);
            if (mapped == Key.F12)
            {
                ScreenshotKeyPressed?.Invoke();
            }

            if (RL.IsKeyUp(key))
            {
                // Pressed and released between two polls: the frame still sees the press, then the release.
                _input.QueueKeyUp(mapped);
            }
            else if (!_held.Contains(key))
            {
                _held.Add(key);
            }
        }

        return any;
    }

    private bool DrainCharacters()
    {
        bool any = false;
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp is >= 0x20 and <= 0x10FFFF and not 0x7F and not (>= 0xD800 and <= 0xDFFF))
            {
                _input.QueueCodepoint(cp);
                any = true;
            }
        }

        return any;
    }

    private bool DrainMouse()
    {
        bool any = false;
        Vector2 position = RL.GetMousePosition();
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        bool moved = position != _mouse;
        if (moved || (down && !_mouseDown))
        {
            // Routing hit-tests a press where the pointer is, so the pointer moves there first.
            _input.QueuePointerMove(0, position);
            _mouse = position;
            any = true;
        }

        if (down != _mouseDown)
        {
            if (down)
            {
                _input.QueuePointerDown(0, position);
            }
            else
            {
                _input.QueuePointerUp(0, position);
            }

            _mouseDown = down;
            any = true;
        }

        return any;
    }

    private bool DrainTouches()
    {
        int count = RL.GetTouchPointCount();
        bool any = false;
        _touchScratch.Clear();
        for (int i = 0; i < count; i++)
        {
            Vector2 position = RL.GetTouchPosition(i);

            // On a desktop the mouse doubles as the first touch point; it is already pointer 0.
            if (count == 1 && position == _mouse)
            {
                continue;
            }

            int id = RL.GetTouchPointId(i) + 1;
            if (id < 1)
            {
                continue;
            }

            _touchScratch.Add(id);
            if (!_touches.TryGetValue(id, out var previous))
            {
                _input.QueuePointerMove(id, position);
                _input.QueuePointerDown(id, position);
                any = true;
            }
            else if (previous != position)
            {
                _input.QueuePointerMove(id, position);
                any = true;
            }

            _touches[id] = position;
        }

        if (_touches.Count > 0)
        {
            foreach (var (id, position) in _touches.ToArray())
            {
                if (!_touchScratch.Contains(id))
                {
                    _input.QueuePointerUp(id, position);
                    _touches.Remove(id);
                    any = true;
                }
            }
        }

        return any;
    }

    private void ReleaseTouches() => _touches.Clear();
}

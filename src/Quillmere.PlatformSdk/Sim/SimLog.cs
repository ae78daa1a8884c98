using System.Globalization;
using System.Text;

namespace Core.Platform.SDK.Sim;

/// <summary>The simulation's events in arrival order, and the lists the frame loop works through.</summary>
public sealed class SimLog
{
    private const string Rule = "===========================";

    private readonly List<SimEvent> _events = [];
    private readonly List<SimEvent> _eventsAtFrame = [];
    private readonly List<SimEvent> _history = [];

    /// <summary>The current frame.</summary>
    public long Frame { get; set; }

    public IReadOnlyList<SimEvent> Events => _events;

    public IReadOnlyList<SimEvent> EventsAtFrame => _eventsAtFrame;

    public IReadOnlyList<SimEvent> History => _history;

    public void Add(SimEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        _events.Add(evt);
    }

    public override string ToString() => ToString(Frame);

    /// <summary>The events up to the frame, one a line, between two rules.</summary>
    public string ToString(long frame)
    {
        var text = new StringBuilder();
        text.Append(Rule).Append('\n').Append("FRAME = ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var evt in _events)
        {
            if (evt.Frame <= frame)
            {
                text.Append(evt.ToString()).Append('\n');
            }
        }

        return text.Append(Rule).ToString();
    }
}

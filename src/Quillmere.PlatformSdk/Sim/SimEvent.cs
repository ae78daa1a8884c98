using System.Globalization;

namespace Core.Platform.SDK.Sim;

/// <summary>One event of the shared simulation; the receiving side sets its frame.</summary>
public sealed class SimEvent(string origin, string type, string body)
{
    /// <summary>The sender of the simulation's own events.</summary>
    public const string SystemOrigin = "$system";

    public long Frame { get; set; }

    /// <summary>The event's type name.</summary>
    public string Type { get; } = type ?? "";

    /// <summary>The sending client's id, or <see cref="SystemOrigin"/>.</summary>
    public string Origin { get; } = origin ?? "";

    /// <summary>The payload as JSON text.</summary>
    public string Body { get; } = body ?? "";

    public override string ToString() => Frame.ToString(CultureInfo.InvariantCulture) + ": [" + Origin + " " + Type + " " + Body + "]";
}

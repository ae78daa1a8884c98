/*
 * Maps publisher replies to and from JSON: PublisherWire.TryParse fills a new record through
 * ReadFrom, and PublisherWire.Write collects members through WriteTo.
 */
using Core.Serialization.SmallerJSON;

namespace Managers;

/// <summary>Base of every publisher reply: whether the service accepted the request.</summary>
public class SimpleApiResponse : IPublisherRecord
{
    /// <summary>
    /// The property name doubles as the JSON key through nameof, so renaming it changes the wire
    /// format.
    /// </summary>
    public bool success { get; set; }

    public virtual void ReadFrom(PublisherWireReader reader) => success = reader.Bool(nameof(success));

    public virtual void WriteTo(ArrayDict members)
    {
        ArgumentNullException.ThrowIfNull(members);
        members.Add(nameof(success), success);
    }
}

public sealed class GetMinimumBuildApiResponse : SimpleApiResponse
{
    public int minimumBuild { get; set; }

    public override void ReadFrom(PublisherWireReader reader)
    {
        base.ReadFrom(reader);
        // A missing member gives 0; 3000000000 exceeds 32 bits, so Int throws and TryParse returns
        // false.
        minimumBuild = reader.Int(nameof(minimumBuild));
    }

    public override void WriteTo(ArrayDict members)
    {
        base.WriteTo(members);
        members.Add(nameof(minimumBuild), minimumBuild);
    }
}

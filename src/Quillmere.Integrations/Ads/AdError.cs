namespace Quillmere.Integrations.Ads;

/// <summary>Why an ad did not load or show: a code and a text for the log.</summary>
public sealed record AdError(int Code, string Message)
{
    /// <summary>No ad to fill the unit.</summary>
    public const int NoFill = 1;

    /// <summary>The unit id is none the SDK knows.</summary>
    public const int InvalidUnit = 2;

    /// <summary>Shown before it was ready.</summary>
    public const int NotReady = 3;

    /// <summary>The ad could not be put on the screen.</summary>
    public const int DisplayFailed = 4;

    public override string ToString() => Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Message;
}

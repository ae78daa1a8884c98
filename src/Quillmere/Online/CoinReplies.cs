using Core.Serialization.SmallerJSON;

namespace Managers;

/// <summary>Reply of the coin, transaction and reward posts.</summary>
public sealed class PostUserCoinsApiResponse : SimpleApiResponse
{
    public string error { get; set; } = string.Empty;

    /// <summary>Whether the reply carried an "error" member at all; an empty one still asks for a resync.</summary>
    public bool hasError { get; private set; }

    public int coins { get; set; }

    public int transactionCount { get; set; }

    public override void ReadFrom(PublisherWireReader reader)
    {
        base.ReadFrom(reader);
        hasError = reader.Has(nameof(error));
        error = reader.Text(nameof(error));
        coins = reader.Int(nameof(coins));
        transactionCount = reader.Int(nameof(transactionCount));
    }

    public override void WriteTo(ArrayDict members)
    {
        base.WriteTo(members);
        members.Add(nameof(error), error ?? string.Empty);
        members.Add(nameof(coins), coins);
        members.Add(nameof(transactionCount), transactionCount);
    }
}

/// <summary>A voucher as the service describes it; expiry and repeat checks are the caller's.</summary>
public sealed class ApiVoucherRecord : SimpleApiResponse
{
    public string expirationDate { get; set; } = string.Empty;

    public int coins { get; set; }

    public override void ReadFrom(PublisherWireReader reader)
    {
        base.ReadFrom(reader);
        expirationDate = reader.Text(nameof(expirationDate));
        coins = reader.Int(nameof(coins));
    }

    public override void WriteTo(ArrayDict members)
    {
        base.WriteTo(members);
        members.Add(nameof(expirationDate), expirationDate ?? string.Empty);
        members.Add(nameof(coins), coins);
    }
}

public sealed class CoinsUpdatedEventArgs(int newCoinTotal) : EventArgs
{
    public int newCoinTotal { get; } = newCoinTotal;
}

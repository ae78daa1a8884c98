using Quillmere.Integrations.Purchasing;

namespace Quillmere.Integrations.Tests.Purchasing;

/// <summary>Answers the store's question as told: at once, or (with <see cref="Wait"/>) when the test calls <see cref="Reply"/>.</summary>
internal sealed class ScriptedConfirmation : IPurchaseConfirmation
{
    private Action<bool>? _waiting;

    public bool Buy { get; set; } = true;

    public bool Wait { get; set; }

    public List<string> Asked { get; } = [];

    public void Confirm(StoreProduct product, Action<bool> answer)
    {
        Asked.Add(product.Id + " " + product.Listing.PriceText);
        if (Wait)
        {
            _waiting = answer;
        }
        else
        {
            answer(Buy);
        }
    }

    public void Reply(bool buy)
    {
        var answer = _waiting ?? throw new InvalidOperationException("Nothing was asked");
        _waiting = null;
        answer(buy);
    }
}

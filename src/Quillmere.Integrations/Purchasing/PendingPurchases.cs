using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Purchasing;

/// <summary>
/// The desktop store's purchases the game has not confirmed, in <see cref="FileName"/> in the data folder (owner
/// only, replaced whole on every change). A file that does not read back whole, or holds an entry that is not one
/// of ours, is moved aside as the game's other damaged data files are, and the store starts with none.
/// </summary>
public sealed class PendingPurchases
{
    public const string FileName = "pendingPurchases.json";

    private readonly IDataFolder _folder;
    private readonly ILogger _logger;
    private readonly List<PendingPurchase> _entries;

    private PendingPurchases(IDataFolder folder, ILogger logger, List<PendingPurchase> entries)
    {
        _folder = folder;
        _logger = logger;
        _entries = entries;
    }

    public IReadOnlyList<PendingPurchase> Entries => _entries;

    public static PendingPurchases Load(IDataFolder folder, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(logger);
        var read = DamagedFile.Read(folder.PathOf(FileName), Parse, logger);
        return new PendingPurchases(folder, logger, read ?? []);
    }

    /// <summary>Keeps a new purchase; false, with a warning, when the file could not be written (nothing is kept then).</summary>
    public bool TryAdd(PendingPurchase purchase)
    {
        _entries.Add(purchase);
        if (TrySave())
        {
            return true;
        }

        _entries.Remove(purchase);
        return false;
    }

    /// <summary>Forgets a purchase; one the file cannot forget is delivered again at the next start.</summary>
    public void Remove(string transactionId)
    {
        if (_entries.RemoveAll(p => p.TransactionId == transactionId) > 0)
        {
            TrySave();
        }
    }

    private bool TrySave()
    {
        try
        {
            _folder.WriteAllText(FileName, JsonSerializer.Serialize(new PendingFile(_entries), PendingJson.Options) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.Warning("The store's pending purchases could not be saved", e);
            return false;
        }
    }

    private static List<PendingPurchase>? Parse(string text)
    {
        var file = JsonSerializer.Deserialize<PendingFile>(text, PendingJson.Options);
        if (file?.Purchases is not { } purchases)
        {
            return null;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in purchases)
        {
            if (p is not { ProductId.Length: > 0, TransactionId: not null } || !Guid.TryParseExact(p.TransactionId, "D", out _) || !seen.Add(p.TransactionId))
            {
                throw new InvalidDataException("A pending purchase needs a product id and a transaction id of its own");
            }
        }

        return purchases;
    }

    private sealed record PendingFile([property: JsonPropertyName("purchases")] List<PendingPurchase>? Purchases);

    private static class PendingJson
    {
        public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    }
}

namespace Quillmere.Integrations.Purchasing;

/// <summary>The game's answer to a delivered purchase.</summary>
public enum PurchaseAnswer
{
    /// <summary>Done with: the store forgets it.</summary>
    Complete = 0,

    /// <summary>Kept open until the game confirms it; delivered again at the next start until then.</summary>
    Pending = 1,
}

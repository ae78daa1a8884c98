namespace Crossword.Solving;

/// <summary>How far the developer fill goes: by the first developer reveal switch that is set.</summary>
public enum DeveloperFillExtent
{
    /// <summary>No switch is set: nothing is filled.</summary>
    None,

    /// <summary>Every letter square but the first blank one.</summary>
    All,

    /// <summary>Until 94 % of the letter squares hold a letter.</summary>
    AlmostAll,

    /// <summary>Until 60 % of the letter squares hold a letter.</summary>
    Half,
}

using System.Globalization;

namespace Components.Bonus;

/// <summary>The three backgrounds of a list entry.</summary>
public enum BonusBackground
{
    /// <summary>Not owned, or a tile that is not being worked on.</summary>
    Default,

    /// <summary>The collection or puzzle the player is working on.</summary>
    WorkingOn,

    /// <summary>An owned collection row that is not being worked on, completed or not.</summary>
    CompletedOwns,
}

/// <summary>What a collection row shows for its collection's state.</summary>
public readonly record struct BonusRowState(bool IsOwned, bool IsCompleted, bool IsWorkingOn, BonusBackground Background, string ActionText, bool ShowsBadge)
{
    public const string REVIEW_PLAY = "REVIEW OR PLAY AGAIN.";
    public const string CONTINUE = "CONTINUE...";
    public const string START_SOLVING = "START SOLVING!";
    public const string GET_NOW = "GET NOW!";

    /// <param name="owned">The collection is unlocked.</param>
    /// <param name="completed">Every puzzle of it is solved.</param>
    /// <param name="workingOn">It is, or holds, the stored working collection.</param>
    /// <param name="started">An unlocked puzzle of it is started or solved.</param>
    public static BonusRowState For(bool owned, bool completed, bool workingOn, bool started)
    {
        if (!owned)
        {
            return new(false, false, false, BonusBackground.Default, GET_NOW, ShowsBadge: true);
        }

        if (completed)
        {
            return new(false, true, false, BonusBackground.CompletedOwns, REVIEW_PLAY, ShowsBadge: false);
        }

        return new(true, false, workingOn, workingOn ? BonusBackground.WorkingOn : BonusBackground.CompletedOwns, started ? CONTINUE : START_SOLVING, ShowsBadge: false);
    }
}

/// <summary>What a puzzle tile shows for its puzzle's state. A locked puzzle keeps the template's look.</summary>
public readonly record struct BonusTileState(bool IsCompleted, bool IsWorkingOn, BonusBackground Background, string ActionText, bool ShowsBlackBorder, bool TintsWhenSettled)
{
    public const string COMPLETE_TEXT = "100%";

    public static BonusTileState Locked { get; } = new(false, false, BonusBackground.Default, "", ShowsBlackBorder: false, TintsWhenSettled: false);

    /// <param name="unlocked">The puzzle is unlocked.</param>
    /// <param name="completed">It is solved.</param>
    /// <param name="percent">Its share of filled letters.</param>
    /// <param name="isWorkingPuzzle">It is the stored working puzzle.</param>
    public static BonusTileState For(bool unlocked, bool completed, int percent, bool isWorkingPuzzle)
    {
        if (!unlocked)
        {
            return Locked;
        }

        if (completed)
        {
            return new(true, false, BonusBackground.Default, COMPLETE_TEXT, ShowsBlackBorder: false, TintsWhenSettled: true);
        }

        bool working = percent > 0 && isWorkingPuzzle;
        string action = percent > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}%", percent) : "";
        return new(false, working, working ? BonusBackground.WorkingOn : BonusBackground.Default, action, ShowsBlackBorder: true, TintsWhenSettled: false);
    }
}

using Crossword;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>What a screen is opened with, handed over with the scene change rather than left in shared fields.</summary>
public abstract record SceneRequest;

/// <summary>The solving screen's request: the loaded puzzle and the kind of puzzle it is.</summary>
public sealed record SolvingRequest(Puzzle Puzzle, CrosswordPuzzleType Type) : SceneRequest;

/// <summary>The calendar's request: the date whose month it opens on and whose puzzle it selects.</summary>
public sealed record CalendarRequest(DateTime Date) : SceneRequest;

using Managers;

namespace Crossword;

/// <summary>
/// Runs the code a session's first puzzle open would otherwise load, compile and initialise on the main thread, on
/// a worker while the shell starts: reading a puzzle's text and writing and reading a month of progress. It uses a
/// small puzzle of its own and touches no host, file or saved state.
/// </summary>
public static class SolvingWarmUp
{
    private const string Sample = """
        <crossword-compiler><rectangular-puzzle><metadata><title>T</title><creator>C</creator></metadata>
        <crossword><grid width="2" height="2">
        <cell x="1" y="1" solution="A" number="1" background-shape="circle"/><cell x="2" y="1" solution="B" number="2"/>
        <cell x="1" y="2" solution="C" number="3"/><cell x="2" y="2" type="block"/>
        </grid><word id="1" x="1-2" y="1"/><word id="2" x="1" y="1-2"/>
        <clues><title>Across</title><clue word="1" number="1">First</clue></clues>
        <clues><title>Down</title><clue word="2" number="1">Second</clue></clues>
        </crossword></rectangular-puzzle></crossword-compiler>
        """;

    public static void Run()
    {
        var puzzle = new Puzzle(Puzzle.CrosswordPuzzleType.Daily);
        puzzle.LoadData(Sample);
        var month = new ProgressForMonth { year = 2000, month = 1 };
        month.puzzleProgress[0] = new PuzzleProgress { cellValues = ["A", "", "C"], totalTime = 1.5f };
        _ = RecordJson.FromJsonOrNull<ProgressForMonth>(RecordJson.ToJson(month));
    }
}

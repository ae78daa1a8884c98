using Crossword;

namespace Quillmere.Tests.Crossword;

public class SolvingWarmUpTests
{
    [Fact]
    public void The_warm_up_reads_its_own_puzzle_and_progress_without_a_host()
    {
        // The desktop program runs it on a worker and drops any fault, so a sample the reader rejects would go unseen.
        Exception? fault = Record.Exception(SolvingWarmUp.Run);

        Assert.Null(fault);
    }
}

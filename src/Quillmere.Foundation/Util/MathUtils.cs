namespace MWUtils;

public static class MathUtils
{
    /// <summary>
    /// currentProgress of max as a whole percentage in 0..100, truncated. With no positive max, any positive
    /// progress counts as complete (100) and none as 0.
    /// </summary>
    public static int ProgressPercentage(int currentProgress, int max)
    {
        if (max <= 0)
        {
            return currentProgress > 0 ? 100 : 0;
        }

        float percent = (float)currentProgress / max * 100f;
        return (int)Math.Clamp(percent, 0f, 100f);
    }
}

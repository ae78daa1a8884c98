using Quillmere.Engine.Routines;

namespace Core.Routines;

/// <summary>Shared frame-wait objects, one per distinct duration, so hot routines allocate nothing per wait.</summary>
public static class Yielders
{
    private static readonly Dictionary<float, WaitForSeconds> _timeInterval = new(20);

    public static WaitForEndOfFrame EndOfFrame => Wait.EndOfFrame;

    /// <summary>The wait of that many seconds of scaled time; made on first use and kept.</summary>
    public static WaitForSeconds Seconds(float seconds)
    {
        lock (_timeInterval)
        {
            if (!_timeInterval.TryGetValue(seconds, out WaitForSeconds? wait))
            {
                wait = Wait.Seconds(seconds);
                _timeInterval.Add(seconds, wait);
            }

            return wait;
        }
    }
}

using System.Collections;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;

namespace Components.Windows;

/// <summary>The blinking part of a busy spinner: shown, then hidden, for <c>interval</c> seconds each, until the routine is stopped.</summary>
public static class SpinnerBlink
{
    public static IEnumerator Run(Widget? part, float interval)
    {
        var wait = Wait.Seconds(interval);
        while (true)
        {
            part?.SceneObject.SetActive(true);
            yield return wait;
            part?.SceneObject.SetActive(false);
            yield return wait;
        }
    }
}

using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Tweens;

namespace Components.Widgets;

/// <summary>
/// Moves its object between two anchored marker widgets with the position tween beside it. The markers follow the
/// current screen through their anchors, so the tween's ends are taken from them only when it is set up.
/// </summary>
public sealed class MW_AnchorTween : Component
{
    public Widget? StartPoint { get; set; }

    public Widget? EndPoint { get; set; }

    /// <summary>Brings both markers to the current layout, then runs the tween from the start marker to the end marker.</summary>
    public void SetupAnchors()
    {
        if (StartPoint is null || EndPoint is null || SceneObject.GetComponent<TweenPosition>() is not { } tween)
        {
            return;
        }

        StartPoint.UpdateAnchors();
        EndPoint.UpdateAnchors();
        tween.From = StartPoint.SceneObject.LocalPosition;
        tween.To = EndPoint.SceneObject.LocalPosition;
        tween.Play(true);
        tween.ResetToBeginning();
    }
}

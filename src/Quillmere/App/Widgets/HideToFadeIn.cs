using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Tweens;

namespace Components.Widgets;

/// <summary>
/// Makes its object start transparent so that the alpha tween beside it fades it in. Without <see cref="HideAtStart"/>
/// the object shows as it is and the tween is switched off.
/// </summary>
public sealed class HideToFadeIn : Component
{
    public bool HideAtStart { get; set; } = true;

    public TweenAlpha? _TweenAlphaEffect { get; private set; }

    protected override void Start()
    {
        _TweenAlphaEffect = SceneObject.GetComponent<TweenAlpha>();
        if (_TweenAlphaEffect is null)
        {
            // Nothing would bring it back: hidden, it would be lost for good.
            return;
        }

        _TweenAlphaEffect.Enabled = HideAtStart;
        if (HideAtStart)
        {
            Hide();
        }
    }

    /// <summary>Alpha 0 on what the alpha tween fades: the object's panel (the whole subtree), else its widget.</summary>
    public void Hide()
    {
        if (SceneObject.GetComponent<Panel>() is { } panel)
        {
            panel.Alpha = 0;
        }
        else if (SceneObject.GetComponent<Widget>() is { } widget)
        {
            widget.Alpha = 0;
        }
    }
}

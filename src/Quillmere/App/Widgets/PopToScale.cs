using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI.Tweens;

namespace Components.Widgets;

/// <summary>
/// A burst that settles back: once the scale tween beside it has played its own first run, it plays once more from
/// <see cref="ScaleMax"/> back to the normal scale, and never again.
/// </summary>
public sealed class PopToScale : Component
{
    public TweenScale? _TweenScaleEffect { get; private set; }

    /// <summary>The scale the settle-back starts from.</summary>
    public Vector2 ScaleMax { get; set; } = Vector2.One;

    public Vector2 NoScaleReg { get; set; } = Vector2.One;

    public float durationEnd { get; set; } = 0.6f;

    protected override void Awake()
    {
        _TweenScaleEffect = SceneObject.GetComponent<TweenScale>();
        _TweenScaleEffect?.OnFinished.Add(HandleCallback);
    }

    /// <summary>The tween's first run has ended: the one settle-back run.</summary>
    public void HandleCallback(Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.OnFinished.Remove(HandleCallback);
        if (tween is not TweenScale scale)
        {
            return;
        }

        scale.From = ScaleMax;
        scale.To = NoScaleReg;
        scale.Duration = durationEnd;
        scale.Delay = 0;
        scale.Play(true);
        scale.ResetToBeginning();
    }

    protected override void OnDestroy() => _TweenScaleEffect?.OnFinished.Remove(HandleCallback);
}

namespace Quillmere.Engine.UI.Tweens;

/// <summary>A tween of one value of type <typeparamref name="TValue"/> from <see cref="From"/> to <see cref="To"/>.</summary>
public abstract class Tweener<TValue> : Tweener
    where TValue : struct
{
    protected Tweener(TValue rest)
    {
        From = rest;
        To = rest;
    }

    public TValue From { get; set; }

    public TValue To { get; set; }

    /// <summary>The value on the object that the tween moves.</summary>
    public abstract TValue Value { get; set; }

    /// <summary>For Begin helpers: runs from the value the object shows now to <paramref name="to"/>.</summary>
    protected void RunFromCurrentTo(TValue to)
    {
        From = Value;
        To = to;
        ShowEndIfInstant();
    }

    protected abstract TValue Lerp(TValue from, TValue to, float share);

    protected sealed override void OnUpdate(float share, bool isFinished) => Value = Lerp(From, To, share);
}

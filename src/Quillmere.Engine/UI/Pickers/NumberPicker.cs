using System.Globalization;

namespace Quillmere.Engine.UI.Pickers;

/// <summary>
/// A wheel of numbers from <see cref="Minimum"/> to <see cref="Maximum"/> in steps of <see cref="Step"/> (decimal, so
/// steps such as 0.1 stay exact). <see cref="Format"/> decides how each number reads; <see cref="ValueText"/> is the
/// machine form, in the invariant culture.
/// </summary>
public sealed class NumberPicker : PickerWheel
{
    private decimal _minimum;
    private decimal _maximum = 10;
    private decimal _step = 1;
    private Func<decimal, string> _format = static v => v.ToString(CultureInfo.InvariantCulture);

    public NumberPicker() => SetCount(CountFor(_minimum, _maximum, _step));

    public decimal Minimum
    {
        get => _minimum;
        set => SetRange(value, _maximum, _step);
    }

    public decimal Maximum
    {
        get => _maximum;
        set => SetRange(_minimum, value, _step);
    }

    public decimal Step
    {
        get => _step;
        set => SetRange(_minimum, _maximum, value);
    }

    /// <summary>How a number is shown on the wheel; the invariant form by default.</summary>
    public Func<decimal, string> Format
    {
        get => _format;
        set
        {
            _format = value ?? throw new ArgumentNullException(nameof(value));
            Refresh();
        }
    }

    /// <summary>The selected number (the minimum while nothing is selected).</summary>
    public decimal Value => ValueAt(Math.Max(0, SelectedIndex));

    public string ValueText => Value.ToString(CultureInfo.InvariantCulture);

    public decimal ValueAt(int index) => _minimum + (index * _step);

    /// <summary>Jumps to the nearest number to <paramref name="value"/>; answers whether it lay within the range.</summary>
    public bool ResetToValue(decimal value)
    {
        if (Count == 0)
        {
            return false;
        }

        int index = (int)Math.Clamp(Math.Round((value - _minimum) / _step, MidpointRounding.AwayFromZero), 0, Count - 1);
        ResetToIndex(index);
        return value >= _minimum && value <= _maximum;
    }

    protected override string TextFor(int index) => _format(ValueAt(index));

    private static int CountFor(decimal min, decimal max, decimal step) => max < min ? 0 : (int)Math.Floor((max - min) / step) + 1;

    private void SetRange(decimal min, decimal max, decimal step)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        (_minimum, _maximum, _step) = (min, max, step);
        SetCount(CountFor(min, max, step));
        Refresh();
    }
}

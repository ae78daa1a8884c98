using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI.Pickers;

namespace Components;

/// <summary>The languages the month names can be shown in.</summary>
public enum PickerLanguage
{
    Dutch = 0,
    English = 1,
    French = 2,
    German = 3,
    Portuguese = 4,
    Spanish = 5,
    None = 6,
}

/// <summary>
/// The month wheel: twelve entries, January to December, each the abbreviated month name in the wheel's language.
/// Only the month of <see cref="CurrentDate"/> is meaningful once the wheel has moved; the year is the year wheel's.
/// </summary>
public sealed class IPMonthPicker : Component
{
    public const int MONTHS = 12;

    /// <summary>Entries are months counted from this base, so entry i is month i + 1.</summary>
    private static readonly DateTime _minDate = DateTime.MinValue.Date;

    private DateTime _currentDate;

    public LabelPicker? Wheel { get; init; }

    public PickerLanguage language { get; private set; } = PickerLanguage.English;

    /// <summary>The month to show first; a zero day, month or year means today.</summary>
    public Date initDate { get; set; } = new(0, 0, 0);

    public string dateFormat { get; set; } = "MMM";

    public DateTime CurrentDate => _currentDate;

    public int Month => _currentDate.Month;

    public CultureInfo Culture => CultureFor(language);

    public DateTime GetDateTimeForIndex(int index) => _minDate.AddMonths(index);

    public int GetInitIndex()
    {
        _currentDate = initDate is { day: > 0, month: > 0, year: > 0 } d ? d.GetDateTime() : Clock.Now.Date;
        return _currentDate.Month - 1;
    }

    public void Init()
    {
        int index = GetInitIndex();
        if (Wheel is { } wheel)
        {
            wheel.SetItems(MONTHS, i => GetDateTimeForIndex(i).ToString(dateFormat, Culture));
            wheel.ResetToIndex(index);
            wheel.OnSelectionChanged -= OnWheelSettled;
            wheel.OnSelectionChanged += OnWheelSettled;
        }
    }

    public void UpdateCurrentValue(int selectedIndex) => _currentDate = GetDateTimeForIndex(selectedIndex);

    public bool TryResetPickerAtDateTime(DateTime dt)
    {
        int index = dt.Month - 1;
        if (index < 0 || index >= MONTHS)
        {
            return false;
        }

        Wheel?.ResetToIndex(index);
        UpdateCurrentValue(index);
        return true;
    }

    public bool TryResetPickerAtDate(Date d)
    {
        ArgumentNullException.ThrowIfNull(d);
        return d.month is >= 1 and <= MONTHS && TryResetPickerAtDateTime(new DateTime(Math.Max(1, d.year), d.month, 1));
    }

    public void SetNewLanguage(PickerLanguage value)
    {
        if (value == PickerLanguage.None)
        {
            return;
        }

        language = value;
        if (Wheel is { } wheel)
        {
            int index = wheel.SelectedIndex;
            wheel.SetItems(MONTHS, i => GetDateTimeForIndex(i).ToString(dateFormat, Culture));
            wheel.ResetToIndex(Math.Max(0, index));
        }
    }

    public void SetNewLanguage(string name)
    {
        if (Enum.TryParse(name, ignoreCase: true, out PickerLanguage value))
        {
            SetNewLanguage(value);
        }
    }

    protected override void OnDestroy()
    {
        if (Wheel is { } wheel)
        {
            wheel.OnSelectionChanged -= OnWheelSettled;
        }
    }

    private static CultureInfo CultureFor(PickerLanguage value) => value switch
    {
        PickerLanguage.Dutch => CultureInfo.GetCultureInfo("nl"),
        PickerLanguage.French => CultureInfo.GetCultureInfo("fr"),
        PickerLanguage.German => CultureInfo.GetCultureInfo("de"),
        PickerLanguage.Portuguese => CultureInfo.GetCultureInfo("pt"),
        PickerLanguage.Spanish => CultureInfo.GetCultureInfo("es"),
        _ => CultureInfo.GetCultureInfo("en"),
    };

    private void OnWheelSettled(PickerWheel wheel) => UpdateCurrentValue(Math.Max(0, wheel.SelectedIndex));

    /// <summary>A day, month and year; also the calendar's earliest date.</summary>
    public sealed record Date(int day, int month, int year)
    {
        public DateTime GetDateTime() => new(year, month, day);
    }
}

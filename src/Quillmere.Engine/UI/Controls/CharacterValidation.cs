namespace Quillmere.Engine.UI.Controls;

/// <summary>Which characters an <see cref="InputField"/> accepts.</summary>
public enum CharacterValidation
{
    None,

    /// <summary>Digits, with a minus sign only at the start.</summary>
    Integer,

    /// <summary>Digits and one decimal point, with a minus sign only at the start.</summary>
    Decimal,

    /// <summary>Letters and digits of any script.</summary>
    Alphanumeric,
}

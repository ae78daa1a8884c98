namespace Quillmere.Engine.UI;

/// <summary>
/// A component that scales its object down until what it holds fits the screen. Texts inside keep their readable
/// floor through that scale when <see cref="KeepsTextReadable"/> says so, and only while the object is shown: a
/// hidden object's scale is the one left from its last showing, and texts laid out for a window about to open would
/// take a size for a fit that no longer holds.
/// </summary>
public interface IScaleToFit
{
    /// <summary>False where the texts are to shrink with the rest (a developer's page that shows everything at once).</summary>
    bool KeepsTextReadable { get; }
}

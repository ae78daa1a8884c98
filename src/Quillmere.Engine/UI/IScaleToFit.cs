namespace Quillmere.Engine.UI;

/// <summary>
/// A component that scales its object down until what it holds fits the screen. While the object is hidden its scale
/// is the one left from its last showing, so the readable floor of the texts inside does not count it then: texts
/// laid out for a window about to open would take a size for a fit that no longer holds, and the window would be
/// sized for them.
/// </summary>
public interface IScaleToFit;

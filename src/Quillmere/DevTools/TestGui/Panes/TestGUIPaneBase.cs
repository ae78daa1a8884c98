namespace Test.IMGUI;

/// <summary>One tab of the hidden test panel.</summary>
public abstract class TestGUIPaneBase
{
}

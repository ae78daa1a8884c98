using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Immediate;

namespace Core.Serialization;

/// <summary>
/// The serializer test screen: "Test List" runs the list run ten times and "Test Intrusive List" the intrusive-list
/// run ten times; "Close" goes back home. Each press logs how long its ten runs took.
/// </summary>
public sealed class TestJsonSerializer : Component
{
    public const int RunsPerPress = 10;

    private const float ReferenceWidth = 600;
    private const float ReferenceHeight = 800;

    public JsonSerializerRuns Runs { get; } = new(new Random());

    public ImmediateGuiHost? Gui { get; set; }

    /// <summary>What the screen does on "Close"; nothing when not set.</summary>
    public Action? Close { get; set; }

    public string LastResult { get; private set; } = string.Empty;

    protected override void Start() => Gui?.Add(Draw);

    private void Draw(Gui gui)
    {
        float scale = MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);
        gui.Matrix = Matrix3x2.CreateScale(scale);
        float width = Screen.Width / scale;
        gui.Box(new RectF(0, 0, width, Screen.Height / scale));
        gui.Label(new RectF(20, 20, width - 40, 30), "JSON serializer test");
        if (gui.Button(new RectF(20, 70, width - 40, 60), "Test List"))
        {
            Press("list", Runs.TestList);
        }

        if (gui.Button(new RectF(20, 150, width - 40, 60), "Test Intrusive List"))
        {
            Press("intrusive list", Runs.TestILL);
        }

        if (gui.Button(new RectF(20, 230, width - 40, 60), "Close"))
        {
            Close?.Invoke();
        }

        gui.Label(new RectF(20, 310, width - 40, 30), LastResult);
    }

    private void Press(string what, Action run)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < RunsPerPress; i++)
        {
            run();
        }

        LastResult = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} runs of the {1}: {2:0.0} ms", RunsPerPress, what, watch.Elapsed.TotalMilliseconds);
        Logger.Info("JSON test: " + LastResult);
    }
}

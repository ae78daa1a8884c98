using System.Globalization;
using Core.Platform.SDK.Stats;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Test;

/// <summary>A test scene's score kept in an SDK stat: a button adds a point, the stat's value comes back as the score.</summary>
public sealed class DumbGameLogic : Component
{
    public StatBehaviour? Stat { get; set; }

    public int Score { get; private set; }

    public Label? Text { get; set; }

    /// <summary>Bound to the stat's value signal; a value that is no whole number leaves the score as it was.</summary>
    public void ReceiveScore(string statObject)
    {
        if (int.TryParse(statObject, NumberStyles.Integer, CultureInfo.InvariantCulture, out int score))
        {
            Score = score;
        }

        if (Text is { } text)
        {
            text.Text = Score.ToString(CultureInfo.InvariantCulture) + " POINTS";
        }
    }

    /// <summary>Writes one point more; the new score arrives through <see cref="ReceiveScore"/>.</summary>
    public void AwardPoint() => Stat?.Write((Score + 1).ToString(CultureInfo.InvariantCulture));
}

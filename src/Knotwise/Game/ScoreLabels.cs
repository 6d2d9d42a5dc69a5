using System.Globalization;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// The four win counts under the players' panels, one pair per mode, kept to the stored counts.
/// A label that reads as a number different from its stored count shows "Score : " and the
/// count; "Score : 3" is not a number, so it is rewritten every frame, always with the same text.
/// </summary>
public sealed class ScoreLabels
{
    private const string ScorePrefix = "Score : ";

    private readonly Label[] _labels = new Label[4];

    public ScoreLabels(Text player1VsComputer, Text player2VsComputer, Text player1TwoPlayers, Text player2TwoPlayers)
    {
        _labels[0] = new Label(player1VsComputer, StoredKeys.SingleXWins);
        _labels[1] = new Label(player2VsComputer, StoredKeys.SingleOWins);
        _labels[2] = new Label(player1TwoPlayers, StoredKeys.TwoPlayerXWins);
        _labels[3] = new Label(player2TwoPlayers, StoredKeys.TwoPlayerOWins);
    }

    public void Refresh()
    {
        foreach (var label in _labels)
        {
            label.Refresh();
        }
    }

    /// <summary>One label and its stored count, with the last text made for it, so an unchanged count makes no new string each frame.</summary>
    private sealed class Label(Text text, string key)
    {
        private int _count;
        private string? _content;

        public void Refresh()
        {
            if (!int.TryParse(text.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown))
            {
                shown = 0;
            }
            var stored = Prefs.GetInt(key);
            if (shown == stored)
            {
                return;
            }
            if (_content is null || _count != stored)
            {
                _count = stored;
                _content = ScorePrefix + stored.ToString(CultureInfo.InvariantCulture);
            }
            text.Content = _content;
        }
    }
}

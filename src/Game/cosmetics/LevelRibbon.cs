using System.Globalization;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.Cosmetics;

/// <summary>The ribbon on the level-complete card: the mode and level just solved, in the mode's colour.</summary>
public class LevelRibbon : Component
{
    internal UiText? label;
    internal UiImage? plate;
    internal ApareceBanner? banner;
    internal Func<GameMode, Color>? modeColour;
    internal LevelManager? board;

    /// <summary>What the ribbon says for a level, e.g. "EASY  ·  LEVEL 3".</summary>
    public static string TextFor(GameMode mode, int level) =>
        mode.ToString().ToUpperInvariant() + "  ·  LEVEL " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>For the panel's show event: once shown, the ribbon reads the board it belongs to and drops in.</summary>
    public void OnPanelShowState(object panel, bool shown)
    {
        if (!shown) return;
        if (board != null)
        {
            if (label != null)
                label.Text = board.Daily is { } day ? "DAILY  \u00b7  " + day.ToString("d MMM", CultureInfo.InvariantCulture).ToUpperInvariant() : TextFor(board.GameMode, board.level);
            if (plate != null && modeColour != null) plate.Color = modeColour(board.GameMode);
        }
        banner?.Aparece();
    }
}

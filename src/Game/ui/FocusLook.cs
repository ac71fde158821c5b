using Tubeshift.Content;
using Tubeshift.Engine;

namespace Tubeshift.UI;

/// <summary>Every screen of the game can be used by keys and controller: the focus is on, with the game's own ring.</summary>
public static class FocusLook
{
    public static void Apply(GameEngine engine)
    {
        var focus = engine.Ui.Focus;
        focus.Enabled = true;
        focus.Ring.Sprite = GameArt.FocusRing;
        focus.Ring.BorderScale = 1.2f;
        focus.Ring.Color = Color.Hex("#FFD54A");
        focus.Ring.Margin = 12f;
    }
}

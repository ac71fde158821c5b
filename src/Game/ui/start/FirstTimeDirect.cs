using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.UI;

/// <summary>A button that sends a first-time player straight to the level grid, others to the skin window.</summary>
public class FirstTimeDirect : Component
{
    public SceneObject? levels;
    public SceneObject? skins;
    public SceneObject? panle;

    public void OnClick()
    {
        var manager = Managers.Get<ManagerSprites>();
        if (manager != null && manager.firstTime)
        {
            // The run that first asked for consent goes straight to playing, over the mode list so back reaches it.
            var modes = panle?.GetComponent<GameModePanel>();
            modes?.Show(false, null);
            modes?.OnClickButton(0);
            levels?.SetActive(true);
        }
        else skins?.SetActive(true);
        if (manager != null) manager.firstTime = false;
    }
}

using Tubeshift.Engine;

namespace Tubeshift;

/// <summary>Wires the game into an engine: scenes and resources. The host calls it once and opens the scene it returns.</summary>
public static class GameSetup
{
    public static string Install(GameEngine engine, string? startScene = null)
    {
        Scenes.DemoScene.Register(engine);
        return startScene ?? Scenes.DemoScene.Name;
    }
}

using Tubeshift.Engine;

namespace Tubeshift.Core;

/// <summary>
/// The hand-over record of the running engine: the mode and level the menu chose, which the play scene's board
/// builds. Mode Easy and no level until a level is chosen. The menu writes it through its game manager.
/// </summary>
public static class LevelHandOver
{
    private sealed class Slot
    {
        public LoadGameData Data = new(GameMode.Easy, default);
    }

    public static LoadGameData Current
    {
        get => GameEngine.Current.Statics.GetOrCreate<Slot>().Data;
        set => GameEngine.Current.Statics.GetOrCreate<Slot>().Data = value;
    }
}

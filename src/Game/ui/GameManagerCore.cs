using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace MyGame;

/// <summary>The persistent game manager: holds the mode and level handed from the menu to the play scene.</summary>
public partial class GameManager : Singleton<GameManager>
{
    /// <summary>The one hand-over record of the running engine; mode Easy and no level until a level is chosen.</summary>
    public static LoadGameData LoadGameData
    {
        get => LevelHandOver.Current;
        set => LevelHandOver.Current = value;
    }

    protected override void OnInit()
    {
        base.OnInit();
        InitSceneFlow();
    }

    /// <summary>Start-up work of the scene-flow part of the manager, which lives in its own file.</summary>
    partial void InitSceneFlow();
}

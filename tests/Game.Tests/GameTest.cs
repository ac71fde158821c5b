using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;
using Tubeshift.Scenes;

namespace Tubeshift.Game.Tests;

/// <summary>The game on a headless engine: the verbs every game test kit shares.</summary>
internal static class GameTest
{
    /// <summary>
    /// A harness with the game's scenes and content installed; <paramref name="before"/> runs before any scene
    /// opens (services, level files, preferences).
    /// </summary>
    public static Harness Game(EngineOptions? options = null, Action<GameEngine>? before = null)
    {
        var h = new Harness(options);
        GameSetup.Install(h.Engine);
        before?.Invoke(h.Engine);
        return h;
    }

    /// <summary>
    /// Opens the play scene on <paramref name="level"/> and runs its first frame. As a returning player the
    /// one-time tutorial panel stays off the board; otherwise the stored preference decides.
    /// </summary>
    public static Harness Play(this Harness h, GameMode mode, Level level, bool returningPlayer = true)
    {
        h.Engine.MakeCurrent();
        GameManager.LoadGameData = new LoadGameData(mode, level);
        return returningPlayer ? h.Open(PlayScene.Name, (PrefKeys.IsFirstTime, 0)) : h.Open(PlayScene.Name);
    }

    /// <summary>Taps the middle of tube <paramref name="i"/>'s glass and runs that frame.</summary>
    public static Harness TapTube(this Harness h, int i)
    {
        h.Engine.MakeCurrent();
        return h.TapCollider(LevelManager.Instance!.Holders[i]);
    }
}

using System.Numerics;
using System.Text;
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>
/// The real play scene "04 Main" on a headless engine, with level files of our own: every mode holds
/// <see cref="LevelCount"/> copies of one small board that three moves solve. Widgets are tapped at the centre of
/// their rectangles and tubes at their glass, as a player would.
/// </summary>
internal sealed class PlayKit
{
    public const int LevelCount = 8;

    /// <summary>Bottom ball first: red red red orange, orange orange orange red, empty.</summary>
    public static readonly int[][] Columns = { new[] { 0, 0, 0, 1 }, new[] { 1, 1, 1, 0 }, Array.Empty<int>() };

    /// <summary>Taps (tube indices) that solve <see cref="Columns"/>: orange to the empty tube, red onto red, orange onto orange.</summary>
    public static readonly int[] Solution = { 0, 2, 1, 0, 2, 1 };

    public Harness H { get; }

    private PlayKit(Harness h) => H = h;

    /// <summary>
    /// Opens level <paramref name="no"/>. A returning player unless <paramref name="firstPlay"/>, so the one-time
    /// tutorial panel stays out of the way.
    /// </summary>
    public static PlayKit Open(int no = 4, bool online = true, bool firstPlay = false, GameMode mode = GameMode.Easy,
        Level? board = null, int width = 540, int height = 960)
    {
        var h = GameTest.Game(new EngineOptions
        {
            ForcedReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
            ScreenWidth = width,
            ScreenHeight = height,
        }, engine =>
        {
            foreach (var m in Enum.GetValues<GameMode>())
            {
                var name = ResourceManager.LevelFileName(m);
                engine.Resources.Register(name, new TextAsset(name, LevelFile()));
            }
        });
        h.Play(mode, board ?? Level(no), returningPlayer: !firstPlay);
        return new PlayKit(h);
    }

    public static Level Level(int no)
    {
        var map = new List<LevelColumn>();
        foreach (var c in Columns) map.Add(new LevelColumn(c));
        return new Level(no, map);
    }

    private static string LevelFile()
    {
        var sb = new StringBuilder("{\"levels\":[");
        for (int i = 1; i <= LevelCount; i++)
        {
            if (i > 1) sb.Append(',');
            sb.Append("{\"no\":").Append(i).Append(",\"map\":[{\"values\":[0,0,0,1]},{\"values\":[1,1,1,0]},{\"values\":[]}]}");
        }
        return sb.Append("]}").ToString();
    }

    // ---------------- the scene ----------------

    public LevelManager Board
    {
        get
        {
            H.Engine.MakeCurrent();
            return LevelManager.Instance ?? throw new InvalidOperationException("No level manager.");
        }
    }

    public GamePlayPanel HeadsUp
    {
        get
        {
            H.Engine.MakeCurrent();
            return GamePlayPanel.instance ?? throw new InvalidOperationException("No heads-up panel.");
        }
    }

    public global::Game.UIManager Screen
    {
        get
        {
            H.Engine.MakeCurrent();
            return global::Game.UIManager.Instance ?? throw new InvalidOperationException("No play-screen manager.");
        }
    }

    public LevelCompletePanel CompletePanel => Screen._levelCompletePanel!;

    public TutorialPanel TutorialPanel => Screen._tutorialPanel!;

    public Tutorial Overlay => H.Find<Tutorial>();

    public PopUpPanel Dialog
    {
        get
        {
            H.Engine.MakeCurrent();
            return SharedUIManager.PopUpPanel;
        }
    }

    public string SceneName => H.Engine.Scenes.ActiveSceneName;

    public int SceneLoads => H.Engine.Scenes.LoadCount;

    /// <summary>Every tube's colours, comma-separated, bottom first: "0001,1110," for the opening board.</summary>
    public string Colours()
    {
        var sb = new StringBuilder();
        var tubes = Board.Holders;
        for (int i = 0; i < tubes.Count; i++)
        {
            if (i > 0) sb.Append(',');
            foreach (var b in tubes[i].Balls) sb.Append(b.GroupId);
        }
        return sb.ToString();
    }

    public const string Opening = "0001,1110,";

    // ---------------- taps ----------------

    /// <summary>Taps the middle of tube <paramref name="i"/>'s glass and runs that frame.</summary>
    public PlayKit TapTube(int i)
    {
        H.TapTube(i);
        return this;
    }

    /// <summary>Taps the tubes in order, then lets every flight land.</summary>
    public PlayKit TapTubes(params int[] tubes)
    {
        foreach (var t in tubes) TapTube(t);
        H.Step(30);
        return this;
    }

    /// <summary>One legal move (orange from tube 0 onto the empty tube), landed.</summary>
    public PlayKit Move() => TapTubes(0, 2);

    /// <summary>Taps the centre of <paramref name="widget"/>'s rectangle and runs that frame.</summary>
    public PlayKit Tap(Component widget)
    {
        H.TapWidget(widget);
        return this;
    }

    public PlayKit Tap(string objectName)
    {
        H.TapWidget(objectName);
        return this;
    }

    public PlayKit TapUndo() => Tap(HeadsUp._undoBtn!);

    /// <summary>Taps the dialog's button labelled <paramref name="label"/> ("Ok", "No", "Yes").</summary>
    public PlayKit TapDialog(string label)
    {
        foreach (var b in Dialog._buttons)
            if (b.SceneObject.ActiveSelf && b.Label?.Text == label) return Tap(b);
        throw new InvalidOperationException($"The dialog has no button \"{label}\".");
    }

    /// <summary>Steps until <paramref name="panel"/> reaches <paramref name="state"/>.</summary>
    public PlayKit Until(ShowHidable panel, ShowState state = ShowState.Show)
    {
        H.StepUntil(() => panel.CurrentShowState == state, 240);
        return this;
    }

    /// <summary>Solves the board and steps until the level-complete panel is fully shown.</summary>
    public PlayKit Complete()
    {
        foreach (var t in Solution) TapTube(t);
        var panel = CompletePanel;
        return Until(panel);
    }
}

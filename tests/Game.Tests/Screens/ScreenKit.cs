using System.Numerics;
using System.Text;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>Opens the real scenes on a headless engine and taps their widgets where a player would.</summary>
internal static class ScreenKit
{
    /// <summary>A harness with the game installed; <paramref name="before"/> runs before any scene opens.</summary>
    public static Harness Game(Action<GameEngine>? before = null) => GameTest.Game(before: before);

    /// <summary>The main menu, opened as the first scene, after its first frame.</summary>
    public static Harness Menu(Action<GameEngine>? before = null) => Game(before).Open(MenuScene.Name);

    /// <summary>Replaces the level files with ones of the given sizes; call before the catalogue is built.</summary>
    public static Action<GameEngine> LevelCounts(int easy, int normal = 4, int hard = 4) => engine =>
    {
        int[] counts = { easy, normal, hard };
        for (int m = 0; m < counts.Length; m++)
        {
            var name = Tubeshift.Persistence.ResourceManager.LevelFileName((GameMode)m);
            engine.Resources.Register(name, new TextAsset(name, LevelFile(counts[m])));
        }
    };

    /// <summary>A level file of <paramref name="count"/> small two-colour levels numbered from 1.</summary>
    public static string LevelFile(int count)
    {
        var sb = new StringBuilder("{\"levels\":[");
        for (int i = 1; i <= count; i++)
        {
            if (i > 1) sb.Append(',');
            sb.Append("{\"no\":").Append(i).Append(",\"map\":[{\"values\":[0,0,1,1]},{\"values\":[1,1,0,0]},{\"values\":[]}]}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>A level from comma-separated columns written bottom ball first, e.g. "0011,1100,".</summary>
    public static Level Level(int no, string columns)
    {
        var map = new List<LevelColumn>();
        foreach (var c in columns.Split(','))
        {
            var values = new List<int>();
            foreach (var ch in c) values.Add(ch - '0');
            map.Add(new LevelColumn(values));
        }
        return new Level(no, map);
    }

    public static Vector2 Centre(this Component widget) => widget.GetComponent<UiRect>()!.ScreenRect.Center;

    /// <summary>Steps until <paramref name="panel"/> is fully shown (or fully hidden), then one more frame for layout.</summary>
    public static void Settle(this Harness h, ShowHidable panel, ShowState state = ShowState.Show)
    {
        h.StepUntil(() => panel.CurrentShowState == state, 120);
        h.Step();
    }

    public static LoadingPanel Loading(this Harness h)
    {
        h.Engine.MakeCurrent();
        return SharedUIManager.LoadingPanel ?? throw new InvalidOperationException("No loading panel.");
    }

    public static PopUpPanel Dialog(this Harness h)
    {
        h.Engine.MakeCurrent();
        return SharedUIManager.PopUpPanel;
    }

    public static MainMenu.UIManager Directory(this Harness h)
    {
        h.Engine.MakeCurrent();
        return MainMenu.UIManager.Instance ?? throw new InvalidOperationException("No menu directory.");
    }
}

using System.Numerics;
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Scenes;

namespace Tubeshift.Game.Tests.Core;

/// <summary>The real play scene on a headless engine, opened with a chosen level, tapped like a player would.</summary>
internal sealed class PlayBoard
{
    public Harness H { get; }

    private PlayBoard(Harness h) => H = h;

    public static PlayBoard Open(Level level, GameMode mode = GameMode.Easy, Action<GameEngine>? beforeLoad = null)
    {
        var h = GameTest.Game(before: beforeLoad);
        h.Play(mode, level);
        return new PlayBoard(h);
    }

    /// <summary>A level from columns written bottom ball first, e.g. "0011", "1100", "".</summary>
    public static Level Level(int no, params string[] columns)
    {
        var map = new List<LevelColumn>();
        foreach (var c in columns)
        {
            var values = new List<int>();
            foreach (var ch in c) values.Add(ch - '0');
            map.Add(new LevelColumn(values));
        }
        return new Level(no, map);
    }

    /// <summary>The same, from one comma-separated text: "0011,1100,".</summary>
    public static Level Level(int no, string columns) => Level(no, columns.Split(','));

    /// <summary>Every tube's colours, comma-separated, in board order.</summary>
    public string Board()
    {
        var parts = new string[Manager.Holders.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = Colours(i);
        return string.Join(",", parts);
    }

    public LevelManager Manager
    {
        get
        {
            H.Engine.MakeCurrent();
            return LevelManager.Instance!;
        }
    }

    public Holder Tube(int i) => Manager.Holders[i];

    /// <summary>Taps the middle of tube <paramref name="i"/>'s glass and runs that frame.</summary>
    public PlayBoard Tap(int i)
    {
        H.TapTube(i);
        return this;
    }

    /// <summary>Runs frames until every flight has landed.</summary>
    public PlayBoard Settle()
    {
        H.Step(30);
        return this;
    }

    /// <summary>Colour ids of tube <paramref name="i"/>, bottom first, as in <see cref="Level(int, string[])"/>.</summary>
    public string Colours(int i)
    {
        var s = "";
        foreach (var b in Tube(i).Balls) s += b.GroupId.ToString();
        return s;
    }

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}

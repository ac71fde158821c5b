/*
 * Opens boards through PlayKit, taps tubes, and reads back which pointers and texts of the
 * guidance overlay are active. Where the pointers stand is checked against fixed tube indices and,
 * for each mode's shipped first level, against ExactSolver, so a changed level file that makes the
 * guidance misleading fails here. Frames are stepped by hand, so a test must step after its taps
 * before it reads a state that depends on a landing.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Game.Tests.Generator;
using Tubeshift.Generator;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The guidance overlay: its two steps on level 1, the closing text on level 2, and off everywhere else.</summary>
public class TutorialTests
{
    /// <summary>
    /// Level 1 after the taps (tube indices, comma-separated; landed): which pointer shows and which text.
    /// A lift and a tap on the same tube puts the ball back, which leaves step 2 up; only a drop clears it.
    /// </summary>
    [Theory]
    [InlineData("", true, false, "uno")]
    [InlineData("0", false, true, "dos")]
    [InlineData("0,0", false, true, "dos")]
    [InlineData("0,2", false, false, null)]
    [InlineData("0,0,0,2", false, false, null)]
    [InlineData("0,2,1", false, false, null)]
    public void Level_one_walks_through_a_lift_and_a_drop(string taps, bool pointerOne, bool pointerTwo, string? text)
    {
        var k = PlayKit.Open(no: 1);
        // Splitting an empty string yields one empty entry, which int.Parse would reject, so the
        // row without taps has to skip the loop.
        if (taps.Length > 0)
            foreach (var t in taps.Split(',')) k.TapTube(int.Parse(t));
        // Gives the last ball time to land, since the expected states are those after landing.
        k.H.Step(30);

        var overlay = k.Overlay;
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.Equal((pointerOne, pointerTwo), (overlay.objetoUno!.ActiveSelf, overlay.objetoDos!.ActiveSelf));
        var hint = overlay.textoToChange!;
        Assert.Equal(text != null, hint.SceneObject.ActiveSelf);
        // The text is compared with the overlay's own field, so rewording the guidance does not
        // break this test.
        if (text != null) Assert.Equal(text == "uno" ? overlay.textoUno : overlay.textoDos, hint.Text);
    }

    [Fact]
    public void Level_one_points_first_at_a_tube_with_balls_and_then_at_the_empty_tube()
    {
        var k = PlayKit.Open(no: 1);
        var overlay = k.Overlay;
        Assert.Equal((0, 2), (overlay.objetoUno!.GetComponent<PointAtTube>()!.tubeIndex, overlay.objetoDos!.GetComponent<PointAtTube>()!.tubeIndex));
        // With the first tube empty, the move runs from tube 1 back to tube 0, so the answer is
        // not tied to the left-to-right order. The next line covers a board with no empty tube at
        // all, which still gets a pair.
        Assert.Equal((1, 0), PlayHud.TutorialMoves(PlayBoardLevel("", "0011", "1100"))[0]);
        Assert.Equal((0, 1), PlayHud.TutorialMoves(PlayBoardLevel("0011", "1100"))[0]);
    }

    /// <summary>Each mode's shipped level 1: the pointers stand on a legal first move of a fewest-moves solution, and step 2 calls the tube empty only if it is.</summary>
    [Theory]
    [InlineData(GameMode.Easy)]
    [InlineData(GameMode.Normal)]
    [InlineData(GameMode.Hard)]
    public void Level_one_points_at_a_first_move_of_a_fewest_moves_solution(GameMode mode)
    {
        var level = ShippedLevelOne(mode);
        var k = PlayKit.Open(no: 1, mode: mode, board: level);
        var overlay = k.Overlay;
        var move = new SolverMove(overlay.objetoUno!.GetComponent<PointAtTube>()!.tubeIndex, overlay.objetoDos!.GetComponent<PointAtTube>()!.tubeIndex);
        // Easy's first board keeps its pointers: the first tube, then the empty one.
        if (mode == GameMode.Easy) Assert.Equal(new SolverMove(0, 2), move);

        var solver = new ExactSolver();
        var board = ReplayBoard.Of(level);
        // The fewest count is taken before the move is played. One move can shorten the rest by at
        // most one, so a remainder of fewest - 1 proves the move lies on a shortest solution; a
        // wasted move would leave fewest or more.
        int fewest = solver.Solve(board.Tubes).FewestMoves;
        board.Play(move);
        Assert.Equal(fewest - 1, solver.Solve(board.Tubes).FewestMoves);
        bool empty = level.map![move.To].Count == 0;
        // Both wordings must say "empty" exactly when the target tube starts without balls, hence
        // the same flag twice.
        Assert.Equal((empty, empty), (overlay.textoDos.Contains("empty"), overlay.textoDosKeys.Contains("empty")));
    }

    /// <summary>
    /// Reads the level file embedded in the generator's assembly, so the test sees the shipped
    /// board and not a copy kept with the tests. A missing resource or an empty level list fails
    /// here with an exception.
    /// </summary>
    private static Level ShippedLevelOne(GameMode mode)
    {
        using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/" + mode + ".json")!;
        using var reader = new StreamReader(stream);
        return JsonUtil.FromJson<LevelGroup>(reader.ReadToEnd()).levels![0];
    }

    [Fact]
    public void Level_two_shows_the_closing_text_without_pointers_from_the_first_frame_and_whatever_is_played()
    {
        var k = PlayKit.Open(no: 2);
        var overlay = k.Overlay;
        // The taps come at the end of each pass, so the first pass checks the overlay before
        // anything is played and the later ones after one and two rounds of taps.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal(Tutorial.State.NIVEL_DOS, overlay.tutorial);
            Assert.Equal((true, false, false), (overlay.SceneObject.ActiveSelf, overlay.objetoUno!.ActiveSelf, overlay.objetoDos!.ActiveSelf));
            Assert.Equal(overlay.textoTres, overlay.textoToChange!.Text);
            Assert.True(overlay.textoToChange.SceneObject.ActiveInHierarchy);
            k.TapTubes(0, 2);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void Later_levels_switch_the_overlay_off_after_its_first_frame(int level)
    {
        var k = PlayKit.Open(no: level);
        Assert.False(k.Overlay.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_overlay_switches_off_once_the_level_complete_panel_is_up(int level)
    {
        var k = PlayKit.Open(no: level);
        foreach (var t in PlayKit.Solution) k.TapTube(t);
        var overlay = k.Overlay;
        // The overlay must stay on for each frame before the panel shows, so it is checked ahead
        // of every step. The limit of 240 frames turns a panel that never comes into a failure
        // instead of an endless loop.
        for (int frame = 0; !k.CompletePanel.Showing; frame++)
        {
            Assert.True(frame < 240, "the level-complete panel never showed");
            Assert.True(overlay.SceneObject.ActiveSelf, "the overlay went off before the panel was up");
            k.H.Step();
        }
        // The overlay gets one more frame after the panel is up to switch itself off.
        k.H.Step();
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    private static Level PlayBoardLevel(params string[] columns)
    {
        var map = new List<LevelColumn>();
        foreach (var c in columns)
        {
            // Each character is one ball, its digit taken as the value: "0011" gives 0, 0, 1, 1,
            // and an empty string gives an empty tube.
            var values = new List<int>();
            foreach (var ch in c) values.Add(ch - '0');
            map.Add(new LevelColumn(values));
        }
        return new Level(1, map);
    }
}

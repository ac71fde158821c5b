using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Engine.UI;

namespace Tubeshift.UI;

/// <summary>The guidance overlay of levels 1 and 2: two pointed steps on level 1, one closing text on level 2.</summary>
public class Tutorial : Component
{
    /// <summary>Which script the overlay runs.</summary>
    public enum State
    {
        NIVEL_UNO = 0,
        NIVEL_DOS = 1,
    }

    public static Tutorial? instance
    {
        get => Managers.Get<Tutorial>();
        private set => Managers.Take(value);
    }

    public State tutorial = State.NIVEL_UNO;
    public bool first = true;
    public bool second;
    public SceneObject? objetoUno;
    public SceneObject? objetoDos;
    public UiText? textoToChange;
    public string textoUno = "";
    public string textoDos = "";
    public string textoTres = "";

    /// <summary>The first two lines as they read for a player on the keys or a controller, naming them.</summary>
    internal string textoUnoKeys = "";
    internal string textoDosKeys = "";
    public SceneObject? winPanel;

    /// <summary>The moves the pointers may show, best first in board order, and the step-2 lines for one of them.</summary>
    public List<(int Lift, int Drop)>? moves;
    public Func<int, int, (string Pointer, string Keys)>? dropTexts;
    private bool _placed;

    /// <summary>The board it guides, handed over by the play scene's builder; without one, the last level manager made.</summary>
    internal LevelManager? board;

    private LevelManager? Manager => board ?? LevelManager.Instance;

    protected override void Awake() => instance = this;

    /// <summary>Level 1's two steps follow the board of <paramref name="events"/>: a lift hands step one over to step two, a drop in step two ends both.</summary>
    public static void Follow(BoardEvents events)
    {
        events.BallLifted += Lifted;
        events.BallDropped += Dropped;
    }

    private static readonly Action<Holder, Ball> Lifted = (_, _) =>
    {
        var tutorial = instance;
        if (tutorial == null || tutorial.Manager?.level != 1 || !tutorial.first) return;
        tutorial.first = false;
        tutorial.second = true;
    };

    private static readonly Action<Holder, Ball> Dropped = (_, _) =>
    {
        var tutorial = instance;
        if (tutorial == null || tutorial.Manager?.level != 1 || !tutorial.second) return;
        tutorial.first = false;
        tutorial.second = false;
    };

    protected override void Update()
    {
        int n = Manager?.level ?? 0;
        if (n == 1) tutorial = State.NIVEL_UNO;
        else if (n == 2) tutorial = State.NIVEL_DOS;
        else SceneObject.SetActive(false);
        if (winPanel != null && winPanel.ActiveSelf) SceneObject.SetActive(false);

        if (tutorial == State.NIVEL_UNO && !_placed) Place();
        if (tutorial == State.NIVEL_DOS)
        {
            objetoUno?.SetActive(false);
            objetoDos?.SetActive(false);
            SetText(textoTres);
            return;
        }
        if (first)
        {
            objetoUno?.SetActive(true);
            objetoDos?.SetActive(false);
            SetText(OnKeys(textoUno, textoUnoKeys));
        }
        else if (second)
        {
            objetoUno?.SetActive(false);
            objetoDos?.SetActive(true);
            SetText(OnKeys(textoDos, textoDosKeys));
        }
        else
        {
            objetoUno?.SetActive(false);
            objetoDos?.SetActive(false);
            textoToChange?.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Once the tubes stand, picks the move whose lower tube stands highest: a pointer over a lower row would
    /// cover the numbers of the row above. Picked once, so a lifted ball's target never moves.
    /// </summary>
    private void Place()
    {
        var holders = Manager?.Holders;
        if (moves == null || moves.Count == 0 || holders == null || holders.Count == 0) return;
        _placed = true;
        int best = -1;
        float bestY = float.NegativeInfinity;
        for (int i = 0; i < moves.Count; i++)
        {
            var (lift, drop) = moves[i];
            if (lift >= holders.Count || drop >= holders.Count) continue;
            float y = MathF.Min(holders[lift].Position.Y, holders[drop].Position.Y);
            if (y > bestY + 0.01f) (best, bestY) = (i, y);
        }
        if (best < 0) return;
        var move = moves[best];
        var one = objetoUno?.GetComponent<PointAtTube>();
        var two = objetoDos?.GetComponent<PointAtTube>();
        if (one != null) one.tubeIndex = move.Lift;
        if (two != null) two.tubeIndex = move.Drop;
        if (dropTexts != null) (textoDos, textoDosKeys) = dropTexts(move.Lift, move.Drop);
    }

    // Once a key or a controller button has been pressed, the prompts name them.
    private string OnKeys(string pointer, string keys) => Engine.Ui.Focus.RingVisible && keys.Length > 0 ? keys : pointer;

    private void SetText(string text)
    {
        if (textoToChange != null && !ReferenceEquals(textoToChange.Text, text)) textoToChange.Text = text;
    }
}

/// <summary>Keeps an interface pointer hovering over one tube of the board, bobbing gently.</summary>
public sealed class PointAtTube : Component
{
    public int tubeIndex { get; internal set; }

    /// <summary>World units above the tube's base where the pointer's centre sits.</summary>
    public readonly float height = 3.2f;
    internal Vector2 size = new(150, 150);
    internal LevelManager? board;
    private float _phase;

    /// <summary>World units below a tube's base where its number's centre sits, as the numbers place it.</summary>
    private const float TubeNumbersDrop = 0.32f;

    protected override void LateUpdate()
    {
        var manager = board ?? LevelManager.Instance;
        var rect = GetComponent<UiRect>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var camera = Engine.MainCamera;
        if (manager == null || rect == null || canvas == null || camera == null || tubeIndex >= manager.Holders.Count) return;
        var tube = manager.Holders[tubeIndex];
        if (!tube.Alive()) return;
        _phase += Time.Delta * 5f;
        var p = tube.Position;
        var still = camera.WorldToScreenPoint(new Vector3(p.X, p.Y + height, 0));
        float bob = camera.WorldToScreenPoint(new Vector3(p.X, p.Y + height + 0.12f * MathF.Sin(_phase), 0)).Y - still.Y;
        float scale = canvas.ScaleFactor;
        // Over a lower row the pointer keeps below the numbers of the tubes above, which stand just under those tubes.
        float top = float.NegativeInfinity;
        for (int i = 0; i < manager.Holders.Count; i++)
        {
            var other = manager.Holders[i];
            if (i == tubeIndex || !other.Alive() || other.Position.Y <= p.Y + 0.5f) continue;
            var label = TubeNumbers.ScreenPoint(camera, other, -TubeNumbersDrop);
            if (MathF.Abs(label.X - still.X) * 2 >= (TubeNumbers.LabelSize.X + size.X) * scale) continue;
            top = MathF.Max(top, label.Y + (TubeNumbers.LabelSize.Y / 2 + size.Y / 2) * scale + 1);
        }
        float bobAmplitude = MathF.Abs(camera.WorldToScreenPoint(new Vector3(p.X, p.Y + height + 0.12f, 0)).Y - still.Y);
        var screen = new Vector2(still.X, MathF.Max(still.Y, top + bobAmplitude) + bob);
        var local = screen / scale;
        rect.SetCentered(Vector2.Zero, local, size);
    }
}

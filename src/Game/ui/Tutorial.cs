using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Engine.UI;

namespace Tubeshift.Screens;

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
        get => SceneInstance<Tutorial>.Get();
        private set => SceneInstance<Tutorial>.Set(value);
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
    public string textoUnoKeys = "";
    public string textoDosKeys = "";
    public SceneObject? winPanel;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        int n = LevelManager.Instance?.level ?? 0;
        if (n == 1) tutorial = State.NIVEL_UNO;
        else if (n == 2) tutorial = State.NIVEL_DOS;
        else SceneObject.SetActive(false);
        if (winPanel != null && winPanel.ActiveSelf) SceneObject.SetActive(false);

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

    // Once a key or a controller button has been pressed, the prompts name them.
    private string OnKeys(string pointer, string keys) => Engine.Ui.Focus.RingVisible && keys.Length > 0 ? keys : pointer;

    private void SetText(string text)
    {
        // Compares references, not characters, so the per-frame call skips the assignment cheaply
        // while the label already holds this very string.
        if (textoToChange != null && !ReferenceEquals(textoToChange.Text, text)) textoToChange.Text = text;
    }
}

/// <summary>Keeps an interface pointer hovering over one tube of the board, bobbing gently.</summary>
public sealed class PointAtTube : Component
{
    public int tubeIndex;

    /// <summary>World units above the tube's base where the pointer's centre sits.</summary>
    public float height = 3.2f;
    public Vector2 size = new(150, 150);
    /// <summary>
    /// Angle of the bobbing in radians. It grows by 5 a second, so one swing takes about 1.26
    /// seconds.
    /// </summary>
    private float _phase;

    protected override void LateUpdate()
    {
        var manager = LevelManager.Instance;
        var rect = GetComponent<UiRect>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var camera = Engine.MainCamera;
        if (manager == null || rect == null || canvas == null || camera == null || tubeIndex >= manager.Holders.Count) return;
        var tube = manager.Holders[tubeIndex];
        if (!tube.Alive()) return;
        _phase += Time.Delta * 5f;
        var p = tube.Position;
        var screen = camera.WorldToScreenPoint(new Vector3(p.X, p.Y + height + 0.12f * MathF.Sin(_phase), 0));
        // Screen pixels become canvas units: at a scale factor of 2, pixel 400 lands at unit 200.
        var local = screen / canvas.ScaleFactor;
        rect.SetCentered(Vector2.Zero, local, size);
    }
}

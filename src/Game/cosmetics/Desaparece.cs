using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Runtime;

namespace Tubeshift.Cosmetics;

/// <summary>
/// An overlay that goes as soon as the player has agreed to ads; without that it waits, fades from one colour
/// to another and then removes itself.
/// </summary>
public class Desaparece : Component
{
    public const float DelayBeforeFade = 3f;

    public SceneObject? objetoDesaparece;
    public float tiempoDesaparece = 3f;
    public Color colorA = Color.White;
    public Color colorB = Color.Clear;
    public bool empiezaTiempo;
    public Color colorActivo;
    public float timer;
    public bool objetoActivo;

    private UiImage? _image;

    private static bool Consented => Managers.Get<IAdAccess>() is { Consented: true };

    protected override void Awake()
    {
        objetoDesaparece ??= SceneObject;
        objetoActivo = objetoDesaparece.ActiveInHierarchy;
        _image = GetComponent<UiImage>();
        if (_image == null) return;
        if (_image.Color.a == 0f) _image.Color = _image.Color.WithAlpha(1f);
        colorActivo = _image.Color;
    }

    protected override void Start()
    {
        if (Consented)
        {
            Engine.Destroy(objetoDesaparece);
            return;
        }
        Invoke(nameof(EmpiezaTiempoDisolve), DelayBeforeFade);
    }

    private void EmpiezaTiempoDisolve() => empiezaTiempo = true;

    protected override void Update()
    {
        if (empiezaTiempo) DisolveColor();
        if (Consented && objetoActivo && objetoDesaparece.Alive() && objetoDesaparece.ActiveInHierarchy)
        {
            DesapareceObjeto();
            objetoActivo = false;
        }
    }

    /// <summary>One step of the fade; the step that reaches the end colour removes the overlay.</summary>
    public void DisolveColor()
    {
        float t = Math.Clamp(timer, 0f, 1f);
        var c = new Color(
            colorA.r + (colorB.r - colorA.r) * t,
            colorA.g + (colorB.g - colorA.g) * t,
            colorA.b + (colorB.b - colorA.b) * t,
            colorA.a + (colorB.a - colorA.a) * t);
        if (_image != null) _image.Color = c;
        colorActivo = c;
        if (timer < 1f)
        {
            // A zero length fades in one step instead of dividing by zero.
            timer = tiempoDesaparece > 0f ? timer + Time.Delta / tiempoDesaparece : 1f;
            return;
        }
        DesapareceObjeto();
        empiezaTiempo = false;
    }

    public void DesapareceObjeto()
    {
        SceneObject.SetActive(false);
        Engine.DestroyImmediate(objetoDesaparece);
    }
}

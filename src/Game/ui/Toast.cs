using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.UI;

/// <summary>
/// A short line at the top of the screen that tells the player what just happened (a screenshot saved, a link
/// that did not open, a video closed before its reward), then fades. It never takes a click; a new message
/// replaces the one showing.
/// </summary>
public class Toast : Component
{
    public const float FadeIn = 0.15f;
    public const float FadeOut = 0.35f;

    /// <summary>How long a message stays fully shown: long enough to read it, a little longer for long ones.</summary>
    public static float HoldSeconds(string message) => Math.Clamp(1.6f + message.Length * 0.035f, 2f, 4.5f);

    /// <summary>Canvas widths of the notice: at least the phone's, at most what a long line needs.</summary>
    public const float NarrowWidth = 660, WideWidth = 1400;

    /// <summary>Canvas units kept free at each side for the corner buttons.</summary>
    public const float CornerRoom = 200;

    internal UiText? label;
    internal UiGroup? group;

    private float _age;
    private float _hold;

    /// <summary>The message showing, or null once it has faded.</summary>
    public string? Current { get; private set; }

    /// <summary>Shows <paramref name="message"/> on the shared toast; with none in the scene it is only logged.</summary>
    public static void Show(string message)
    {
        Log.Info("Notice: " + message);
        var toast = SharedUIManager.Toast;
        if (toast == null) return;
        toast.Display(message);
    }

    public void Display(string message)
    {
        Current = message;
        if (label != null) label.Text = message;
        _hold = HoldSeconds(message);
        FitWidth();
        // A message replacing one already on screen does not fade in again.
        _age = SceneObject.ActiveSelf && group != null && group.Alpha > 0.5f ? FadeIn : 0f;
        SceneObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        _age += Time.Delta;
        if (_age >= FadeIn + _hold + FadeOut)
        {
            Current = null;
            SceneObject.SetActive(false);
            return;
        }
        Apply();
    }

    // A wide window gives the line the room between its corner buttons, so it need not wrap.
    private void FitWidth()
    {
        var rect = GetComponent<UiRect>();
        var parent = SceneObject.Parent?.GetComponent<UiRect>();
        if (rect == null || parent == null) return;
        float width = Math.Clamp(parent.LocalArea.Width - 2 * CornerRoom, NarrowWidth, WideWidth);
        if (rect.SizeDelta.X != width) rect.SizeDelta = new System.Numerics.Vector2(width, rect.SizeDelta.Y);
    }

    private void Apply()
    {
        if (group == null) return;
        float alpha = _age < FadeIn ? _age / FadeIn
            : _age < FadeIn + _hold ? 1f
            : 1f - (_age - FadeIn - _hold) / FadeOut;
        group.Alpha = Math.Clamp(alpha, 0f, 1f);
    }
}

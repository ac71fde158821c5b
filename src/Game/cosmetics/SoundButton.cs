/*
 * Shows the stored sound switch on a button and flips it on click. A click only writes the switch;
 * the picture, tint and caption follow when AudioManager announces the change and Show runs. Awake
 * draws the starting state, and the subscription is held from OnEnable to OnDisable.
 */
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.Cosmetics;

/// <summary>The on-screen sound toggle: flips the switch on click and shows its state.</summary>
public sealed class SoundButton : Component
{
    /// <summary>Entry 0 shows sound on, entry 1 sound off.</summary>
    public List<Sprite> _soundEnableAndDisableSprites = new() { GameArt.IconSprite(Icon.SoundOn), GameArt.IconSprite(Icon.SoundOff) };

    public UiImage? image;

    /// <summary>A second image tinted by state.</summary>
    public UiImage? ImageToChangeGradient;

    /// <summary>A caption that names the state, on buttons that have one.</summary>
    internal UiText? label;
    private const string LabelOn = "Sound: on";
    private const string LabelOff = "Sound: off";

    public Color _soundON = Color.White;
    public Color _soundOFF = new(0.55f, 0.55f, 0.6f, 1f);

    private UiButton? _button;
    private Action<bool>? _onSoundStateChanged;

    protected override void Awake()
    {
        _button = GetComponent<UiButton>();
        // An image assigned before Awake is kept.
        image ??= GetComponent<UiImage>();
        _button?.AddListener(OnClick);
        Show(AudioManager.IsSoundEnable);
    }

    protected override void OnEnable()
    {
        _onSoundStateChanged ??= Show;
        AudioManager.SoundStateChanged += _onSoundStateChanged;
    }

    protected override void OnDisable()
    {
        // Without this the event would keep calling a disabled button, and enabling it again would
        // subscribe it twice.
        if (_onSoundStateChanged != null) AudioManager.SoundStateChanged -= _onSoundStateChanged;
    }

    protected override void OnDestroy() => _button?.RemoveListener(OnClick);

    public void OnClick() => AudioManager.IsSoundEnable = !AudioManager.IsSoundEnable;

    private void Show(bool enabled)
    {
        int index = enabled ? 0 : 1;
        // With a one-picture list, sound off gives index 1, so the old picture stays while tint
        // and caption still change.
        if (image != null && index < _soundEnableAndDisableSprites.Count) image.Sprite = _soundEnableAndDisableSprites[index];
        if (ImageToChangeGradient != null) ImageToChangeGradient.Color = enabled ? _soundON : _soundOFF;
        if (label != null) label.Text = enabled ? LabelOn : LabelOff;
    }
}

using Tubeshift.Content;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;

namespace Tubeshift.UI;

/// <summary>
/// The settings: volume, the sound switch (the mute), full screen, reduced motion, larger text and tube numbers
/// always shown. Each change is stored at once and takes effect at once; the panel shows what is in force.
/// </summary>
public sealed class SettingsPanel : ShowHidable
{
    /// <summary>One on/off row: its switch's label and plate, and how it reads and changes its value.</summary>
    public sealed class Toggle
    {
        internal UiText? state;
        internal UiImage? plate;
        public Func<bool> read = static () => false;
        public Action<bool> write = static _ => { };
    }

    private static readonly string[] Percent = BuildPercent();

    internal UiText? volumeText;
    public readonly List<UiImage> volumeSegments = new();
    internal UiRect? volumeBar;
    public readonly List<Toggle> toggles = new();
    internal static readonly Color SegmentOn = new(1f, 0.69f, 0.13f);
    private static readonly Color SegmentOff = new(0.2f, 0.23f, 0.5f);
    private static readonly Color SwitchOn = new(0.3f, 0.82f, 0.49f);
    internal static readonly Color SwitchOff = new(0.2f, 0.23f, 0.5f);

    /// <summary>The window's state as the settings see it: what was asked for, until the window has done it.</summary>
    public static bool FullScreenNow(GameEngine engine) => engine.Screen.FullScreenRequest ?? engine.Screen.FullScreen;

    public void Open()
    {
        if (!Showing) Show(true, null);
    }

    public void Close()
    {
        if (Showing) Hide(true, null);
    }

    public void VolumeDown() => SetVolume(PlayerSettings.Volume - PlayerSettings.VolumeStep);

    public void VolumeUp() => SetVolume(PlayerSettings.Volume + PlayerSettings.VolumeStep);

    /// <summary>A click on the bar sets the volume where it lands.</summary>
    public void VolumeAtPointer()
    {
        if (volumeBar == null) return;
        var r = volumeBar.ScreenRect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((Engine.Input.PointerPosition.X - r.X) / r.Width, 0f, 1f);
        SetVolume((int)MathF.Ceiling(t * 100f / PlayerSettings.VolumeStep) * PlayerSettings.VolumeStep);
    }

    /// <summary>Left and Right on the volume bar turn it down and up; Up and Down go on to the next row.</summary>
    public bool VolumeMove(NavDirection direction)
    {
        if (direction == NavDirection.Left) { VolumeDown(); return true; }
        if (direction == NavDirection.Right) { VolumeUp(); return true; }
        return false;
    }

    private void SetVolume(int volume)
    {
        volume = Math.Clamp(volume, 0, 100);
        if (volume == PlayerSettings.Volume) return;
        PlayerSettings.Volume = volume;
        // A click at the new volume, so the player hears what they chose.
        AudioManager.PlayOneShot(GameSounds.Click, AudioManager.OneShotVolume);
        Refresh();
    }

    public void Flip(int row)
    {
        if ((uint)row >= (uint)toggles.Count) return;
        var t = toggles[row];
        t.write(!t.read());
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    // The window can change under the panel (F11), so it keeps looking.
    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        int volume = PlayerSettings.Volume;
        if (volumeText != null && !ReferenceEquals(volumeText.Text, Percent[volume])) volumeText.Text = Percent[volume];
        int lit = volume / PlayerSettings.VolumeStep;
        for (int i = 0; i < volumeSegments.Count; i++)
        {
            var c = i < lit ? SegmentOn : SegmentOff;
            if (volumeSegments[i].Color != c) volumeSegments[i].Color = c;
        }
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            bool on = t.read();
            var text = on ? "On" : "Off";
            if (t.state != null && !ReferenceEquals(t.state.Text, text)) t.state.Text = text;
            var colour = on ? SwitchOn : SwitchOff;
            if (t.plate != null && t.plate.Color != colour) t.plate.Color = colour;
        }
    }

    private static string[] BuildPercent()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}

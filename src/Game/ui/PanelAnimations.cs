using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.UI;

/// <summary>The "Show" and "Hide" clips every panel plays: a quick scale-and-fade in, a quicker one out.</summary>
public static class PanelAnimations
{
    public const float ShowSeconds = 0.3f;
    public const float HideSeconds = 0.2f;

    public static AnimationClip ShowClip() => Persistence.PlayerSettings.ReducedMotion
        // Reduced motion: the same length, a fade with a slight grow and no overshoot.
        ? new("Show", ShowSeconds,
            new AnimationTrack(AnimatedProperty.Scale, (0f, 0.96f), (ShowSeconds, 1f)),
            new AnimationTrack(AnimatedProperty.Alpha, (0f, 0f), (0.16f, 1f)))
        : new("Show", ShowSeconds,
            new AnimationTrack(AnimatedProperty.Scale, (0f, 0.82f), (0.2f, 1.04f), (ShowSeconds, 1f)),
            new AnimationTrack(AnimatedProperty.Alpha, (0f, 0f), (0.16f, 1f)));

    /// <summary>
    /// Gives every panel of the open scenes the show clip for the motion setting now in force, so switching
    /// reduced motion takes effect on the very next panel that opens.
    /// </summary>
    public static void Refresh(GameEngine engine)
    {
        int show = Animator.StringToHash("Show");
        var animators = engine.FindAll<Animator>(includeInactive: true);
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.HasState(show) || a.GetComponent<UiGroup>() == null || !IsPanelShow(a, show)) continue;
            a.AddState(ShowClip());
        }
    }

    private static bool IsPanelShow(Animator a, int show) =>
        a.TryGetState(show, out var clip) && clip.Length == ShowSeconds && clip.Tracks.Length == 2 && clip.Tracks[0].Property == AnimatedProperty.Scale;

    public static AnimationClip HideClip() => new("Hide", HideSeconds,
        new AnimationTrack(AnimatedProperty.Scale, (0f, 1f), (HideSeconds, 0.88f)),
        new AnimationTrack(AnimatedProperty.Alpha, (0f, 1f), (HideSeconds, 0f)));

    /// <summary>A fade only, for full-screen panels such as the loading screen.</summary>
    public static AnimationClip FadeIn(float seconds) => new("Show", seconds, new AnimationTrack(AnimatedProperty.Alpha, (0f, 0f), (seconds, 1f)));

    public static AnimationClip FadeOut(float seconds) => new("Hide", seconds, new AnimationTrack(AnimatedProperty.Alpha, (0f, 1f), (seconds, 0f)));

    /// <summary>Gives <paramref name="panel"/> an alpha group and an animator with both states.</summary>
    public static Animator Attach(SceneObject panel, AnimationClip show, AnimationClip hide)
    {
        if (panel.GetComponent<UiGroup>() == null) panel.AddComponent<UiGroup>();
        var animator = panel.GetComponent<Animator>() ?? panel.AddComponent<Animator>();
        animator.AddState(show);
        animator.AddState(hide);
        return animator;
    }

    public static Animator Attach(SceneObject panel) => Attach(panel, ShowClip(), HideClip());
}

/*
 * Checks that an exception thrown from user code, be it a component hook or a button listener,
 * ends as one logged error and does not stop the frame. Each test builds a scene through the
 * harness, steps frames, then compares the logged errors with what neighbouring probes recorded.
 * Thrower supplies the hook failures and is armed by name inside the scene builder, before its
 * hooks can run.
 */
using System.Numerics;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests;

/// <summary>Throws once from one chosen hook.</summary>
public sealed class Thrower : Component
{
    public string Hook = "";

    /// <summary>
    /// Clears the name before throwing, because Update and LateUpdate come round again on the next
    /// frame and a second error would break the single-error assertion.
    /// </summary>
    private void Maybe(string hook)
    {
        if (hook != Hook) return;
        Hook = "";
        throw new InvalidOperationException($"{hook} went wrong");
    }

    protected internal override void Awake() => Maybe("Awake");
    protected internal override void OnEnable() => Maybe("OnEnable");
    protected internal override void Start() => Maybe("Start");
    protected internal override void Update() => Maybe("Update");
    protected internal override void LateUpdate() => Maybe("LateUpdate");
    protected internal override void OnDisable() => Maybe("OnDisable");
    protected internal override void OnDestroy() => Maybe("OnDestroy");
}

public class HookFailureTests
{
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_failing_hook_is_logged_with_its_stack_and_the_rest_of_the_frame_goes_on(string hook)
    {
        var h = new Harness();
        SceneObject broken = null!;
        h.Built(e =>
        {
            broken = e.CreateObject("Broken");
            broken.AddComponent<Thrower>().Hook = hook;
            // Sits on the same object after Thrower, so its ticks show whether a failing component
            // stops its siblings.
            broken.AddComponent<Probe>().Label = "Same";
            e.CreateObject("Other").AddComponent<Probe>();
        });
        // Two frames before the destroy and one after it: Other ticks three times, Same only
        // twice.
        h.Step(2);
        h.Engine.Destroy(broken);
        h.Step();

        var error = Assert.Single(h.Errors);
        Assert.Contains($"{hook} went wrong", error.Text);
        Assert.Contains($"{hook} of Thrower on 'Broken'", error.Text);
        Assert.Contains($"Thrower.{hook}()", error.Text); // the stack
        var lines = h.Journal().Lines;
        Assert.Equal(3, lines.Count(l => l == "Other.Update"));
        Assert.Equal(2, lines.Count(l => l == "Same.Update"));
        Assert.Contains("Same.OnDestroy", lines);
        Assert.False(broken.Alive());
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_other_handlers_and_ticks_run()
    {
        var h = new Harness();
        int clicks = 0;
        Probe probe = null!;
        h.Built(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Stretch();
            var b = e.CreateObject("Button", canvas);
            b.AddComponent<UiRect>().Stretch();
            b.AddComponent<UiImage>();
            var button = b.AddComponent<UiButton>();
            // The throwing listener is added first, so a click count of 1 shows that the one
            // behind it still ran.
            button.AddListener(() => throw new InvalidOperationException("click went wrong"));
            button.AddListener(() => clicks++);
            probe = e.CreateObject("Other").AddComponent<Probe>();
        });
        h.Step();

        h.TapScreen(new Vector2(100, 100));

        Assert.Equal(1, clicks);
        // One update comes from Step and one from the frame that TapScreen runs itself, the frame
        // with the failing click.
        Assert.Equal(2, probe.Updates);
        var error = Assert.Single(h.Errors);
        Assert.Contains("click went wrong", error.Text);
        Assert.Contains("'Button'", error.Text);
        Assert.Contains(" at ", error.Text);
    }
}

using System.Collections;
using System.Numerics;
using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>
/// Runs timed sequences for code without a component of its own, optionally removing itself when its work is
/// done; also supplies the stand-alone waits, eases and constant-speed tweens that other sequences nest.
/// </summary>
public sealed class SimpleCoroutine : Component
{
    public const string TerminateMissingMessage = "Terminate Action important to Call this Coroutine";

    private static readonly Func<float, float> UnitSpeed = static _ => 1f;

    /// <summary>True when <see cref="Create"/> made the scene object for this runner.</summary>
    public bool IsMineGameObject { get; private set; }

    /// <summary>When set, the runner removes itself at the end of the first sequence it started.</summary>
    public bool AutoDestruct { get; set; }

    /// <summary>A runner on <paramref name="go"/>, or on a new object named "SimpleCoroutine" when it is absent.</summary>
    public static SimpleCoroutine Create(SceneObject? go, bool autoDestruct)
    {
        SimpleCoroutine runner;
        if (!go.Alive())
        {
            runner = GameEngine.Current.CreateObject("SimpleCoroutine").AddComponent<SimpleCoroutine>();
            runner.IsMineGameObject = true;
        }
        else
        {
            runner = go.AddComponent<SimpleCoroutine>();
        }
        runner.AutoDestruct = autoDestruct;
        return runner;
    }

    /// <summary>Stops every sequence of this runner; their finishing callbacks are not called.</summary>
    public void StopCoroutineManually()
    {
        StopAllSequences();
        FinishAndDestroy(null);
    }

    private void FinishAndDestroy(Action? onFinished)
    {
        onFinished?.Invoke();
        if (!AutoDestruct || IsDestroyed) return;
        if (IsMineGameObject) Engine.DestroyImmediate(SceneObject);
        else Engine.DestroyImmediate(this);
    }

    private IEnumerator Finishing(IEnumerator body, Action? onFinished)
    {
        yield return body;
        FinishAndDestroy(onFinished);
    }

    private void Run(IEnumerator body, Action? onFinished) => StartSequence(Finishing(body, onFinished));

    // ---------------- starters ----------------

    public void CallCoroutineForEveryFrame(Func<bool>? terminateFunc, Action? frameFunction, Action? onFinished) =>
        Run(CallCoroutineForEveryFrameEnumerator(terminateFunc, frameFunction, null), onFinished);

    public void Delay(float delay, Action? onFinished) => Run(DelayEnumerator(delay, null), onFinished);

    public void WaitUntil(Func<bool>? condition, Action? action) => Run(WaitUntilEnumerator(condition, null), action);

    public void LerpNormalized(Action<float>? onCallOnFrame, Action? onFinished, float lerpSpeed, float startNormalized, float targetNormalized) =>
        Run(LerpNormalizedEnumerator(onCallOnFrame, null, lerpSpeed, startNormalized, targetNormalized), onFinished);

    public void Coroutine(IEnumerator coroutine, Action? completed) => Run(CoroutineEnumerator(coroutine, null), completed);

    public void MoveTowards(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed) =>
        MoveTowards(start, end, onCallOnFrame, onFinished, _ => speed);

    public void MoveTowards(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, Func<float, float>? speed) =>
        Run(MoveTowardsEnumerator(start, end, onCallOnFrame, null, speed), onFinished);

    /// <summary>Moves a point at <paramref name="speed"/> distance units per second, as a fraction of the whole path.</summary>
    public void MoveTowards(Vector3 start, Vector3 end, Action<Vector3>? onFrame, Action? onFinished, float speed)
    {
        float distance = Vector3.Distance(start, end);
        // A zero-length path is covered in the first step rather than dividing zero by zero.
        float fraction = distance > 0 ? speed / distance : float.PositiveInfinity;
        Action<float>? frame = onFrame == null ? null : n => onFrame(start + (end - start) * Math.Clamp(n, 0f, 1f));
        Run(MoveTowardsEnumerator(0f, 1f, frame, null, _ => fraction), onFinished);
    }

    public void MoveTowards(Quaternion start, Quaternion end, Action<Quaternion>? onFrame, Action? onFinished, float normalizedSpeed)
    {
        Action<float>? frame = onFrame == null ? null : n => onFrame(Quaternion.Lerp(start, end, Math.Clamp(n, 0f, 1f)));
        Run(MoveTowardsEnumerator(0f, 1f, frame, null, _ => normalizedSpeed), onFinished);
    }

    public void MoveTowardsAngle(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed) =>
        Run(MoveTowardsAngleEnumerator(start, end, onCallOnFrame, null, speed), onFinished);

    // ---------------- stand-alone sequences ----------------

    /// <summary>Calls <paramref name="frameFunction"/> once a frame until <paramref name="terminateFunc"/> holds; the test comes first.</summary>
    public static IEnumerator CallCoroutineForEveryFrameEnumerator(Func<bool>? terminateFunc, Action? frameFunction, Action? onFinished)
    {
        if (terminateFunc == null) throw new InvalidOperationException(TerminateMissingMessage);
        while (!terminateFunc())
        {
            frameFunction?.Invoke();
            yield return null;
        }
        onFinished?.Invoke();
    }

    public static IEnumerator DelayEnumerator(float delay, Action? onFinished)
    {
        yield return new WaitSeconds(delay);
        onFinished?.Invoke();
    }

    public static IEnumerator WaitUntilEnumerator(Func<bool>? condition, Action? completed)
    {
        if (condition == null) throw new InvalidOperationException("WaitUntil needs a condition.");
        while (!condition()) yield return null;
        completed?.Invoke();
    }

    /// <summary>
    /// Exponential ease-out from <paramref name="startNormalized"/> towards <paramref name="targetNormalized"/>; it ends
    /// when the value reaches 1, so callers aim past 1 to finish in a few frames.
    /// </summary>
    public static IEnumerator LerpNormalizedEnumerator(Action<float>? onCallOnFrame, Action? onFinished, float lerpSpeed, float startNormalized, float targetNormalized)
    {
        float current = startNormalized;
        while (true)
        {
            float t = Math.Clamp(lerpSpeed * Time.Delta, 0f, 1f);
            current += (targetNormalized - current) * t;
            if (current >= 1f)
            {
                onCallOnFrame?.Invoke(1f);
                onFinished?.Invoke();
                yield break;
            }
            onCallOnFrame?.Invoke(current);
            yield return null;
        }
    }

    public static IEnumerator CoroutineEnumerator(IEnumerator coroutine, Action? completed)
    {
        yield return coroutine;
        completed?.Invoke();
    }

    /// <summary>Runs the sequences one after another, waiting <paramref name="delayBetween"/> seconds after each (the last too).</summary>
    public static IEnumerator MergeSequence(IEnumerable<IEnumerator> coroutines, Action? completed, float delayBetween)
    {
        var snapshot = new List<IEnumerator>(coroutines);
        var wait = delayBetween > 0 ? new WaitSeconds(delayBetween) : null;
        for (int i = 0; i < snapshot.Count; i++)
        {
            yield return snapshot[i];
            if (wait != null) yield return wait;
        }
        completed?.Invoke();
    }

    public static IEnumerator MoveTowardsEnumerator(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed)
    {
        yield return MoveTowardsEnumerator(start, end, onCallOnFrame, onFinished, _ => speed);
    }

    /// <summary>Steps from <paramref name="start"/> to <paramref name="end"/> at the speed the function gives for the current value.</summary>
    public static IEnumerator MoveTowardsEnumerator(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, Func<float, float>? speed)
    {
        speed ??= UnitSpeed;
        if (MathF.Abs(start - end) < float.Epsilon)
        {
            onFinished?.Invoke();
            yield break;
        }
        float current = start;
        while (true)
        {
            float v = speed(current);
            current = StepTowards(current, end, v * Time.Delta);
            if (Reached(start, end, current))
            {
                onCallOnFrame?.Invoke(end);
                onFinished?.Invoke();
                yield break;
            }
            onCallOnFrame?.Invoke(current);
            yield return null;
        }
    }

    /// <summary>Turns along the shorter arc at <paramref name="speed"/> degrees per second.</summary>
    public static IEnumerator MoveTowardsAngleEnumerator(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, float speed)
    {
        if (MathF.Abs(start - end) < float.Epsilon)
        {
            onFinished?.Invoke();
            yield break;
        }
        float current = start;
        while (true)
        {
            float maxDelta = speed * Time.Delta;
            float delta = DeltaAngle(current, end);
            current = -maxDelta < delta && delta < maxDelta ? end : StepTowards(current, current + delta, maxDelta);
            if (Reached(start, end, current))
            {
                onCallOnFrame?.Invoke(end);
                onFinished?.Invoke();
                yield break;
            }
            onCallOnFrame?.Invoke(current);
            yield return null;
        }
    }

    private static bool Reached(float start, float end, float current) =>
        (start < end && current >= end) || (start > end && current <= end);

    /// <summary>Moves by at most <paramref name="maxDelta"/>, landing exactly on the target when it is that close.</summary>
    internal static float StepTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>The signed difference from <paramref name="current"/> to <paramref name="target"/> in (-180, 180].</summary>
    internal static float DeltaAngle(float current, float target)
    {
        float d = (target - current) % 360f;
        if (d < 0) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }
}

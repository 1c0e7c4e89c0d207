/*
 * Moves transforms, UI elements, colours and arbitrary values from a start to an end over time.
 * The helpers in Tweens wrap a property in two closures, one that reads the start value and one
 * that writes an interpolated value, and pass them to To, which lists the tween with the current
 * engine's Runner. The Runner's frame callback then counts down the delay, calls begin once, and
 * feeds progress shaped by Easing to apply until the duration is used up. Stopping a tween only
 * sets a flag; the Runner drops flagged tweens at the end of its tick.
 */
using System.Runtime.CompilerServices;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, InBack, OutBack, OutBounce }

/// <summary>
/// Maps linear progress to eased progress. Input is clamped to 0..1 and each curve runs from 0 to
/// 1, but the Back curves leave that range on the way: OutBack at 0.5 gives about 1.088 and InBack
/// about -0.088. Callers therefore interpolate unclamped.
/// </summary>
public static class Easing
{
    public static float Evaluate(Ease e, float t)
    {
        t = Mathf.Clamp01(t);
        const float c1 = 1.70158f, c3 = c1 + 1f;
        switch (e)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The two halves meet at 0.5; for example 0.75 gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            // Four parabolas with the same curvature, each shifted to its own centre and lifted so
            // that neighbours join. At t = 0.5 the second applies: t becomes about -0.045, giving
            // 0.0156 + 0.75 = 0.766.
            case Ease.OutBounce:
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            default: return t;
        }
    }
}

/// <summary>One running interpolation. Its start value is read when it starts (after any delay).</summary>
public sealed class Tween
{
    internal Tween(object? target, float duration, Action? begin, Action<float> apply)
    {
        this.target = target;
        this.duration = duration;
        this.begin = begin;
        this.apply = apply;
    }

    internal readonly object? target;
    internal readonly Action? begin;
    internal readonly Action<float> apply;
    /// <summary>
    /// elapsed counts only time after the delay has run out.
    /// </summary>
    internal float duration, delay, elapsed;
    internal bool started;
    public Ease ease = Ease.OutQuad;
    public bool IsComplete { get; internal set; }
    /// <summary>
    /// Also set on normal completion, so it means that the Runner is done with the tween;
    /// IsComplete tells whether it reached its end.
    /// </summary>
    public bool IsKilled { get; internal set; }
    public event Action? Completed;

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    public Tween OnComplete(Action a) { Completed += a; return this; }
    public object? Target => target;
    public void Kill() { IsKilled = true; }

    /// <summary>
    /// A throwing handler is logged here, so it can't break off the loop over the other tweens.
    /// </summary>
    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(); } catch (Exception ex) { Log.Failure("Tween.OnComplete", ex); }
    }
}

/// <summary>
/// Tweens of local moves, rotations (Euler angles), scale, anchored UI moves and fades, advanced once per frame
/// by frame time. A target that is destroyed ends its tweens silently.
/// </summary>
public static class Tweens
{
    private sealed class Runner
    {
        public readonly List<Tween> Active = new();
        public Runner(Engine e) { e.AddFrameCallback(Tick); }

        private void Tick()
        {
            if (Active.Count == 0) return;
            // Iterates over a copy because begin, apply and completion handlers may add or kill
            // tweens. One added during a tick first advances on the next.
            foreach (var t in Active.ToArray())
            {
                float dt = Time.deltaTime;
                if (t.IsKilled) continue;
                // A non-null engine object that tests false is destroyed; its tween ends without
                // touching it or raising Completed.
                if (t.target is EngineObject eo && !eo) { t.IsKilled = true; continue; }
                // The part of the frame beyond the delay counts as running time: with 0.05 s left
                // and a 0.08 s frame, the tween starts with 0.03 s elapsed.
                if (t.delay > 0) { t.delay -= dt; if (t.delay > 0) continue; dt = -t.delay; t.delay = 0; }
                if (!t.started) { t.started = true; t.begin?.Invoke(); }
                t.elapsed += dt;
                // A duration of zero or less finishes on the first tick after the delay and avoids
                // dividing by zero.
                float p = t.duration <= 0 ? 1 : Mathf.Clamp01(t.elapsed / t.duration);
                try { t.apply(Easing.Evaluate(t.ease, p)); } catch (Exception ex) { Log.Failure("Tween", ex); t.IsKilled = true; continue; }
                // Both flags are set before the handlers run, so a handler that asks IsTweening or
                // calls Kill no longer finds this tween.
                if (p >= 1) { t.IsComplete = true; t.IsKilled = true; t.RaiseCompleted(); }
            }
            Active.RemoveAll(t => t.IsKilled);
        }
    }

    private static readonly ConditionalWeakTable<Engine, Runner> Runners = new();
    /// <summary>
    /// One Runner per engine, created on first use, when its constructor hooks into the frame loop.
    /// The weak keys don't keep an engine alive; the result is null when there is no current
    /// engine.
    /// </summary>
    private static Runner? Of() => Engine.Current == null ? null : Runners.GetValue(Engine.Current, e => new Runner(e));

    /// <summary>A general tween: <paramref name="begin"/> at its start, <paramref name="apply"/> with eased progress 0..1.</summary>
    public static Tween To(object? target, float duration, Action? begin, Action<float> apply)
    {
        var t = new Tween(target, duration, begin, apply);
        var r = Of();
        // Without an engine nothing would advance the tween, so it jumps to its end value at once
        // and is never listed.
        if (r == null) { begin?.Invoke(); apply(1); t.IsComplete = true; return t; }
        r.Active.Add(t);
        return t;
    }

    /// <summary>
    /// Whether a tween runs on the target. For a scene object or one of its components the question is about the
    /// object: a tween on its transform, or on any other of its components, counts (a camera turned by a tween
    /// on its transform is being tweened).
    /// </summary>
    public static bool IsTweening(object target)
    {
        var r = Of();
        if (r == null || target == null) return false;
        var node = NodeOf(target);
        foreach (var t in r.Active)
        {
            if (t.IsKilled) continue;
            if (ReferenceEquals(t.target, target) || (node != null && ReferenceEquals(NodeOf(t.target), node))) return true;
        }
        return false;
    }

    /// <summary>
    /// Gives null for targets that are neither a node nor a component; IsTweening checks for that
    /// so two unrelated plain targets don't match as null.
    /// </summary>
    private static Node? NodeOf(object? target) => target as Node ?? (target as Component)?.node;

    /// <summary>Stops every tween of the target; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var r = Of();
        if (r == null) return 0;
        int n = 0;
        foreach (var t in r.Active.ToArray())
        {
            // Matches the exact target only, unlike IsTweening: passing a node leaves tweens on
            // its transform running.
            if (t.IsKilled || !ReferenceEquals(t.target, target)) continue;
            // A tween still waiting or not yet ticked must read its start value first, since apply
            // interpolates from it. Any remaining delay is skipped.
            if (complete) { if (!t.started) t.begin?.Invoke(); t.apply(1); t.IsComplete = true; t.RaiseCompleted(); }
            t.IsKilled = true; n++;
        }
        return n;
    }

    /// <summary>
    /// Killed tweens stay listed until the next tick, so they are filtered out here.
    /// </summary>
    public static int ActiveCount => Of()?.Active.Count(t => !t.IsKilled) ?? 0;

    public static Tween LocalMove(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        // The start is captured by begin, not at the call, so a delayed move sets off from
        // wherever the transform is by then.
        return To(t, duration, () => from = t.localPosition, p => t.localPosition = Vector3.LerpUnclamped(from, to, p));
    }

    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return To(t, duration, () => from = t.position, p => t.position = Vector3.LerpUnclamped(from, to, p));
    }

    public static Tween LocalRotate(Transform t, Vector3 toEuler, float duration)
    {
        Quaternion from = default; var q = Quaternion.Euler(toEuler);
        return To(t, duration, () => from = t.localRotation, p => t.localRotation = Quaternion.SlerpUnclamped(from, q, p));
    }

    /// <summary>Turns to world Euler angles in degrees (the editor camera's preset views) along the shortest way;
    /// the end is exactly that orientation.</summary>
    public static Tween Rotate(Transform t, Vector3 toEuler, float duration)
    {
        Quaternion from = default; var q = Quaternion.Euler(toEuler);
        return To(t, duration, () => from = t.rotation, p => t.rotation = Quaternion.SlerpUnclamped(from, q, p));
    }

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return To(t, duration, () => from = t.localScale, p => t.localScale = Vector3.LerpUnclamped(from, to, p));
    }

    public static Tween AnchorPos(RectTransform rt, Vector2 to, float duration)
    {
        Vector2 from = default;
        // Written out so that overshoot carries through: from 10 to 30 at progress 1.1 gives 32.
        return To(rt, duration, () => from = rt.anchoredPosition, p => rt.anchoredPosition = from + (to - from) * p);
    }

    public static Tween Fade(CanvasGroup g, float to, float duration)
    {
        float from = 0;
        return To(g, duration, () => from = g.alpha, p => g.alpha = Mathf.LerpUnclamped(from, to, p));
    }

    public static Tween Fade(Graphic g, float to, float duration)
    {
        float from = 0;
        // The colour is read again at each step and only its alpha replaced, so changes made to
        // red, green and blue meanwhile survive.
        return To(g, duration, () => from = g.color.a, p => { var c = g.color; c.a = Mathf.LerpUnclamped(from, to, p); g.color = c; });
    }

    public static Tween Color(Graphic g, Color to, float duration)
    {
        Color from = default;
        return To(g, duration, () => from = g.color, p => g.color = new Color(
            Mathf.LerpUnclamped(from.r, to.r, p), Mathf.LerpUnclamped(from.g, to.g, p), Mathf.LerpUnclamped(from.b, to.b, p), Mathf.LerpUnclamped(from.a, to.a, p)));
    }

    /// <summary>
    /// Needs no begin because the start is given. The target serves only for lookup, killing and
    /// the destroyed check.
    /// </summary>
    public static Tween Value(object? target, float from, float to, float duration, Action<float> onValue) =>
        To(target, duration, null, p => onValue(Mathf.LerpUnclamped(from, to, p)));
}

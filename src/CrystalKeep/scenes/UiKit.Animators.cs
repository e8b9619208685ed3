using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

// The small animators the menus and the battle screen share, and the components they bring along.
public static partial class UiKit
{
    /// <summary>
    /// Slides the widget on <paramref name="animatorObject"/> between <paramref name="fromOffset"/> (out) and its
    /// place (in): states "Out", "SlidingIn", "In" and "SlidingOut", each slide 0.35 s with ease-out, toggled by one
    /// trigger. The direction follows the current state; a trigger set mid-slide waits for the slide to end.
    /// When <paramref name="body"/> names a child, that child is hidden while the panel is out, so nothing of
    /// it is drawn or pressed off-screen, and its "Close" button is hidden while it slides out, so a second
    /// press (or Esc) does not queue a slide straight back in.
    /// </summary>
    public static Animator SlideAnimator(GameObject animatorObject, string trigger, Vector2 fromOffset, string? body = null)
    {
        var (fx, fy) = (fromOffset.X, fromOffset.Y);
        var outClip = new AnimClip("Out", 0).OffsetKeys((0, fx, fy));
        var slideIn = new AnimClip("SlidingIn", SlideSeconds) { EaseOut = true }.OffsetKeys((0, fx, fy), (SlideSeconds, 0, 0));
        var inClip = new AnimClip("In", 0).OffsetKeys((0, 0, 0));
        var slideOut = new AnimClip("SlidingOut", SlideSeconds) { EaseOut = true }.OffsetKeys((0, 0, 0), (SlideSeconds, fx, fy));
        if (body != null)
        {
            var close = body + "/Close";
            outClip.SwitchKeys((0, body, false));
            slideIn.SwitchKeys((0, body, true), (0, close, true));
            inClip.SwitchKeys((0, body, true), (0, close, true));
            slideOut.SwitchKeys((0, body, true), (0, close, false), (SlideSeconds, body, false));
        }
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Out", outClip)
            .AddState("SlidingIn", slideIn, next: "In")
            .AddState("In", inClip)
            .AddState("SlidingOut", slideOut, next: "Out")
            .AddTransition("Out", "SlidingIn", trigger: trigger)
            .AddTransition("In", "SlidingOut", trigger: trigger);
        if (body != null) animatorObject.FindPath(body)?.SetActive(false);
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }

    /// <summary>
    /// The panel flag "On" drives this one: "Closed" (at <paramref name="fromOffset"/>), "Opening", "Open" and
    /// "Closing", 0.35 s ease-out slides. <paramref name="body"/> as for <see cref="SlideAnimator"/>.
    /// </summary>
    public static Animator HubAnimator(GameObject animatorObject, Vector2 fromOffset, string? body = null)
    {
        var (fx, fy) = (fromOffset.X, fromOffset.Y);
        var closed = new AnimClip("Closed", 0).OffsetKeys((0, fx, fy));
        var opening = new AnimClip("Opening", SlideSeconds) { EaseOut = true }.OffsetKeys((0, fx, fy), (SlideSeconds, 0, 0));
        var open = new AnimClip("Open", 0).OffsetKeys((0, 0, 0));
        var closing = new AnimClip("Closing", SlideSeconds) { EaseOut = true }.OffsetKeys((0, 0, 0), (SlideSeconds, fx, fy));
        if (body != null)
        {
            closed.SwitchKeys((0, body, false));
            opening.SwitchKeys((0, body, true));
            open.SwitchKeys((0, body, true));
            closing.SwitchKeys((0, body, true), (SlideSeconds, body, false));
        }
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Closed", closed)
            .AddState("Opening", opening, next: "Open")
            .AddState("Open", open)
            .AddState("Closing", closing, next: "Closed")
            .AddTransition("Closed", "Opening", flag: "On", flagValue: true)
            .AddTransition("Open", "Closing", flag: "On", flagValue: false);
        if (body != null) animatorObject.FindPath(body)?.SetActive(false);
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }

    /// <summary>The energy display's pulse: scale 1.0 to 1.25 and back over 0.3 s on <paramref name="trigger"/>, from any state.</summary>
    public static Animator PulseAnimator(GameObject animatorObject, string trigger = "Energy")
    {
        var pulse = new AnimClip("Pulse", PulseSeconds).ScaleKeys((0, 1, 1), (PulseSeconds / 2, 1.25f, 1.25f), (PulseSeconds, 1, 1));
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Idle")
            .AddState("Pulse", pulse, next: "Idle")
            .AddTransition(null, "Pulse", trigger: trigger);
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }

    /// <summary>
    /// Notices pop in each time they are shown: they grow from 85% past their size by a little and settle,
    /// fading in at the start. States "Pop" and "Shown".
    /// </summary>
    public static Animator PopAnimator(GameObject animatorObject)
    {
        var pop = new AnimClip("Pop", PopSeconds)
            .ScaleKeys((0, 0.85f, 0.85f), (PopSeconds * 0.6f, 1.05f, 1.05f), (PopSeconds, 1, 1))
            .TintKeys((0, Rgba.White.WithAlpha(0.3f)), (PopSeconds * 0.4f, Rgba.White), (PopSeconds, Rgba.White));
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Pop", pop, next: "Shown")
            .AddState("Shown");
        animatorObject.AddComponent<PopOnShow>();
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }
}

/// <summary>
/// Interface animations run on game time, which stands still while the battle is paused; a panel shown then
/// would hang half-way. While paused this jumps a playing clip to the state it leads to.
/// </summary>
public sealed class FinishWhilePaused : Component
{
    protected internal override void OnFrame()
    {
        if (DeltaTime > 0) return;
        var anim = GetComponent<Animator>();
        if (anim?.CurrentState is not string name) return;
        var state = anim.States.FirstOrDefault(s => s.Name == name);
        if (state?.Clip is { Loop: false, Length: > 0 } && state.Next != null) anim.Play(state.Next);
    }
}

/// <summary>Replays the "Pop" state whenever its object comes back after being hidden.</summary>
public sealed class PopOnShow : Component
{
    [NotCopied] private long lastFrame = -10;

    protected internal override void OnStart() => lastFrame = Game.Time.Frame;

    protected internal override void OnFrame()
    {
        var now = Game.Time.Frame;
        if (now - lastFrame > 1) GetComponent<Animator>()?.Play("Pop");
        lastFrame = now;
    }
}

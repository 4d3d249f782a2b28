/*
 * Each call here builds a UIAnimation and starts its routine on the UI root, handing the animation
 * back to the caller. The named calls and the to, from and fromTo calls only forward to an animate
 * overload. The overloads taking animateTo read the sprite's present value once and put it at the
 * start or the end; the ones taking both start and target use them as given and pass through Run.
 * The type of the value (float, Color or Vector3) picks the overload, and nothing here checks that
 * it suits the property. No record of running animations is kept here, so starting one does not
 * look for another on the same property.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The calls that start UI animations: to-forms (from the current value to a target), from-forms
/// (from a given value back to the current one) and from-to forms. All run in real time on the UI
/// root, so they go on while game time stands still; the first step runs inside the call, so a
/// from-form shows its value at once.
/// </summary>
public static class UIObjectAnimationExtensions
{
    // ---- the cores ----------------------------------------------------------------------------

    public static UIAnimation animate(this UIObject sprite, float duration, UIAnimationProperty aniProperty, float start, float target, Func<float, float> ease) =>
        Run(new UIAnimation(sprite, duration, aniProperty, start, target, ease, false));

    public static UIAnimation animate(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Color start, Color target, Func<float, float> ease) =>
        Run(new UIAnimation(sprite, duration, aniProperty, start, target, ease, false));

    public static UIAnimation animate(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Vector3 start, Vector3 target, Func<float, float> ease) =>
        Run(new UIAnimation(sprite, duration, aniProperty, start, target, ease, false));

    /// <summary>From the current value to <paramref name="value"/> (animateTo), or back from it.</summary>
    public static UIAnimation animate(this UIObject sprite, bool animateTo, float duration, UIAnimationProperty aniProperty, float value, Func<float, float> ease)
    {
        // A call on null reaches this body because it is an extension method, and for a property
        // other than Alpha the next line would not touch the sprite, so null is refused here by
        // name.
        ArgumentNullException.ThrowIfNull(sprite);
        // Alpha is the one property with a current value in this overload. For another property 0
        // stands in, so value 5 runs 0 to 5 with animateTo and 5 to 0 without it.
        var current = aniProperty == UIAnimationProperty.Alpha ? sprite.color.a : 0f;
        // With alpha at 0.25 and value 1, animateTo runs 0.25 to 1 and the other way runs 1 to
        // 0.25. Both calls bind to the overload without the bool, so this does not recurse.
        return animateTo ? sprite.animate(duration, aniProperty, current, value, ease) : sprite.animate(duration, aniProperty, value, current, ease);
    }

    public static UIAnimation animate(this UIObject sprite, bool animateTo, float duration, UIAnimationProperty aniProperty, Color value, Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // The whole colour is taken, alpha included, whatever aniProperty says. A plain UIObject
        // whose colour was never set therefore starts from all zeros.
        var current = sprite.color;
        return animateTo ? sprite.animate(duration, aniProperty, current, value, ease) : sprite.animate(duration, aniProperty, value, current, ease);
    }

    public static UIAnimation animate(this UIObject sprite, bool animateTo, float duration, UIAnimationProperty aniProperty, Vector3 value, Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // The spaces differ: position is local to the client's parent, scale includes the parent
        // UI objects' scales, and the angles are world degrees. Under a parent of scale 2, a local
        // scale of 1.5 reads as 3, so a scale value of 3 means no change. UIObject's own getters
        // throw InvalidOperationException once the client is gone, which stops the call before
        // anything starts.
        var current = aniProperty switch
        {
            UIAnimationProperty.Position => sprite.localPosition,
            UIAnimationProperty.Scale => sprite.scale,
            UIAnimationProperty.EulerAngles => sprite.eulerAngles,
            _ => Vector3.zero,
        };
        return animateTo ? sprite.animate(duration, aniProperty, current, value, ease) : sprite.animate(duration, aniProperty, value, current, ease);
    }

    // ---- any property -------------------------------------------------------------------------

    public static UIAnimation to(this UIObject sprite, float duration, UIAnimationProperty aniProperty, float target, Func<float, float> ease) =>
        sprite.animate(true, duration, aniProperty, target, ease);

    public static UIAnimation to(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Color target, Func<float, float> ease) =>
        sprite.animate(true, duration, aniProperty, target, ease);

    public static UIAnimation to(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Vector3 target, Func<float, float> ease) =>
        sprite.animate(true, duration, aniProperty, target, ease);

    /// <summary>
    /// Here target is the value the animation starts from; it ends at the value read during this
    /// call. Called while another animation is halfway, it ends at that halfway value.
    /// </summary>
    public static UIAnimation from(this UIObject sprite, float duration, UIAnimationProperty aniProperty, float target, Func<float, float> ease) =>
        sprite.animate(false, duration, aniProperty, target, ease);

    public static UIAnimation from(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Color target, Func<float, float> ease) =>
        sprite.animate(false, duration, aniProperty, target, ease);

    public static UIAnimation from(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Vector3 target, Func<float, float> ease) =>
        sprite.animate(false, duration, aniProperty, target, ease);

    /// <summary>
    /// The sprite's current value is not read, so a start that differs from it shows as a jump.
    /// </summary>
    public static UIAnimation fromTo(this UIObject sprite, float duration, UIAnimationProperty aniProperty, float start, float target, Func<float, float> ease) =>
        sprite.animate(duration, aniProperty, start, target, ease);

    public static UIAnimation fromTo(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Color start, Color target, Func<float, float> ease) =>
        sprite.animate(duration, aniProperty, start, target, ease);

    public static UIAnimation fromTo(this UIObject sprite, float duration, UIAnimationProperty aniProperty, Vector3 start, Vector3 target, Func<float, float> ease) =>
        sprite.animate(duration, aniProperty, start, target, ease);

    // ---- named properties ---------------------------------------------------------------------

    public static UIAnimation alphaTo(this UIObject sprite, float duration, float target, Func<float, float> ease) =>
        sprite.animate(true, duration, UIAnimationProperty.Alpha, target, ease);

    /// <summary>
    /// A sprite at alpha 1 with target 0 runs 0 to 1, so the sprite must already have its final
    /// alpha when this is called.
    /// </summary>
    public static UIAnimation alphaFrom(this UIObject sprite, float duration, float target, Func<float, float> ease) =>
        sprite.animate(false, duration, UIAnimationProperty.Alpha, target, ease);

    public static UIAnimation alphaFromTo(this UIObject sprite, float duration, float start, float target, Func<float, float> ease) =>
        sprite.animate(duration, UIAnimationProperty.Alpha, start, target, ease);

    public static UIAnimation colorTo(this UIObject sprite, float duration, Color target, Func<float, float> ease) =>
        sprite.animate(true, duration, UIAnimationProperty.Color, target, ease);

    public static UIAnimation colorFrom(this UIObject sprite, float duration, Color target, Func<float, float> ease) =>
        sprite.animate(false, duration, UIAnimationProperty.Color, target, ease);

    public static UIAnimation colorFromTo(this UIObject sprite, float duration, Color start, Color target, Func<float, float> ease) =>
        sprite.animate(duration, UIAnimationProperty.Color, start, target, ease);

    /// <summary>
    /// The target is in the client's parent's space, since the start is read from localPosition.
    /// </summary>
    public static UIAnimation positionTo(this UIObject sprite, float duration, Vector3 target, Func<float, float> ease) =>
        sprite.animate(true, duration, UIAnimationProperty.Position, target, ease);

    public static UIAnimation positionFrom(this UIObject sprite, float duration, Vector3 target, Func<float, float> ease) =>
        sprite.animate(false, duration, UIAnimationProperty.Position, target, ease);

    public static UIAnimation positionFromTo(this UIObject sprite, float duration, Vector3 start, Vector3 target, Func<float, float> ease) =>
        sprite.animate(duration, UIAnimationProperty.Position, start, target, ease);

    /// <summary>
    /// The target is measured against the combined scale, parents included, not localScale.
    /// </summary>
    public static UIAnimation scaleTo(this UIObject sprite, float duration, Vector3 target, Func<float, float> ease) =>
        sprite.animate(true, duration, UIAnimationProperty.Scale, target, ease);

    public static UIAnimation scaleFrom(this UIObject sprite, float duration, Vector3 target, Func<float, float> ease) =>
        sprite.animate(false, duration, UIAnimationProperty.Scale, target, ease);

    public static UIAnimation scaleFromTo(this UIObject sprite, float duration, Vector3 start, Vector3 target, Func<float, float> ease) =>
        sprite.animate(duration, UIAnimationProperty.Scale, start, target, ease);

    /// <summary>
    /// The target is in world degrees, so a turned parent does not offset it.
    /// </summary>
    public static UIAnimation eulerAnglesTo(this UIObject sprite, float duration, Vector3 target, Func<float, float> ease) =>
        sprite.animate(true, duration, UIAnimationProperty.EulerAngles, target, ease);

    public static UIAnimation eulerAnglesFrom(this UIObject sprite, float duration, Vector3 target, Func<float, float> ease) =>
        sprite.animate(false, duration, UIAnimationProperty.EulerAngles, target, ease);

    public static UIAnimation eulerAnglesFromTo(this UIObject sprite, float duration, Vector3 start, Vector3 target, Func<float, float> ease) =>
        sprite.animate(duration, UIAnimationProperty.EulerAngles, start, target, ease);

    private static UIAnimation Run(UIAnimation animation)
    {
        // Without a root nothing would advance the routine, so the call fails loudly instead of
        // returning an animation that stays still.
        var root = UI.instance.OrNull() ?? throw new InvalidOperationException(
            $"UI animation of {animation.sprite.GetType().Name} ({animation.aniProperty}): there is no UI root to run it on");
        // The first step has already run when the caller receives the animation, so anything
        // changed on the returned object can only affect later steps.
        root.StartRoutine(animation.animate());
        return animation;
    }
}

/*
 * Adds named frame animations to a sprite: frame names are resolved to UV rectangles in its atlas
 * when an animation is added, and playing one hands its routine to the UI root.
 */
using Platform.Scene;

namespace Game;

public partial class UISprite
{
    /// <summary>Frame animations by name; made with the first one.</summary>
    public Dictionary<string, UISpriteAnimation>? spriteAnimations;

    public UISpriteAnimation addSpriteAnimation(string name, float frameTime, params string[] frameNames)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frameNames);
        var frames = new List<UIUVRect>(frameNames.Length);
        foreach (var frameName in frameNames)
        {
            // Throws if the sprite has no atlas or the frame is unknown; the dictionary is then
            // still untouched.
            frames.Add(FrameInfo(frameName).uvRect);
        }

        var animation = new UISpriteAnimation(frameTime, frames);
        spriteAnimations ??= new Dictionary<string, UISpriteAnimation>(StringComparer.Ordinal);
        // A name used before gets the new animation. Names are case-sensitive.
        spriteAnimations[name] = animation;
        return animation;
    }

    public void playSpriteAnimation(string name, int loopCount)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (spriteAnimations is null || !spriteAnimations.TryGetValue(name, out var animation))
        {
            throw new KeyNotFoundException($"{GetType().Name}: no sprite animation named '{name}'");
        }

        playSpriteAnimation(animation, loopCount);
    }

    public void playSpriteAnimation(UISpriteAnimation animation, int loopCount)
    {
        ArgumentNullException.ThrowIfNull(animation);
        // The routine needs a live root to run on, so a missing one is an error.
        var root = UI.instance.OrNull() ?? throw new InvalidOperationException($"{GetType().Name}.playSpriteAnimation: there is no UI root to run it on");
        root.StartRoutine(animation.play(this, loopCount));
    }
}

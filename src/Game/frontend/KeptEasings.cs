namespace Game;

/// <summary>
/// The easings the summary screens glide with, as delegates made once: a method group becomes a delegate
/// at its first use at each place it is written, which would make one in play. Made when a screen that
/// glides with them sets up (<see cref="Prepare"/>).
/// </summary>
internal static class KeptEasings
{
    public static readonly Utility.EasingFunc LinearOut;
    public static readonly Utility.EasingFunc ExponentialOut;
    public static readonly Utility.EasingFunc ElasticOut;

    static KeptEasings()
    {
        LinearOut = Easing.Linear.easeOut;
        ExponentialOut = Easing.Exponential.easeOut;
        ElasticOut = Tweens.rpElasticEaseOut;
    }

    /// <summary>Makes the delegates now, if not yet made.</summary>
    public static void Prepare()
    {
    }
}

namespace Game;

/// <summary>A pooled game object that gives itself back a fixed time of game time after each hand-out.</summary>
public class LimitedLifespan : KSObject
{
    /// <summary>Seconds of game time after a hand-out.</summary>
    public float m_Lifespan = 10f;

    public override void OnSpawn()
    {
        base.OnSpawn();
        SetTimer(nameof(Despawn), m_Lifespan);
    }
}

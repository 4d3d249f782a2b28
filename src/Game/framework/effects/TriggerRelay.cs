using Platform.Physics;
using Platform.Scene;

namespace Game;

/// <summary>Relays its trigger's entries to a listener as "OnChildTriggerEnter".</summary>
public class Detector : Behaviour
{
    public const string MESSAGE = "OnChildTriggerEnter";

    public SceneObject? m_Listener;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_Listener.IsAlive())
        {
            m_Listener.SendMessage(MESSAGE, other);
        }
    }
}

using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// Pushes its object's rigid body every physics step. The values are forces and torques: the
/// acceleration they give depends on the body's mass (use <see cref="ForceMode.Acceleration"/>
/// with <see cref="Rigidbody.AddForce"/> for a push that does not).
/// </summary>
public sealed class ConstantForce : Behaviour
{
    [Setting]
    private Vector3 _force;

    [Setting]
    private Vector3 _relativeForce;

    [Setting]
    private Vector3 _torque;

    [Setting]
    private Vector3 _relativeTorque;

    /// <summary>Force in world axes, newtons.</summary>
    public Vector3 Force
    {
        get => _force;
        set => _force = value;
    }

    /// <summary>Force in the body's axes.</summary>
    public Vector3 RelativeForce
    {
        get => _relativeForce;
        set => _relativeForce = value;
    }

    public Vector3 Torque
    {
        get => _torque;
        set => _torque = value;
    }

    public Vector3 RelativeTorque
    {
        get => _relativeTorque;
        set => _relativeTorque = value;
    }

    internal override void OnComponentAttached() => PhysicsSystem.Of(World).Register(this);

    internal override void OnComponentRemoved() => PhysicsSystem.Of(World).Unregister(this);

    /// <summary>Adds this step's push to the body on the same object, when there is one and all are active.</summary>
    internal void Apply()
    {
        if (!IsActiveAndEnabled || GetComponent<Rigidbody>() is not { IsSimulated: true } body)
        {
            return;
        }
        Quaternion rotation = body.Sim.Rotation;
        if (_force != Vector3.zero || _relativeForce != Vector3.zero)
        {
            body.Sim.AddForce(_force + rotation * _relativeForce, ForceMode.Force);
        }
        if (_torque != Vector3.zero || _relativeTorque != Vector3.zero)
        {
            body.Sim.AddTorque(_torque + rotation * _relativeTorque, ForceMode.Force);
        }
    }
}

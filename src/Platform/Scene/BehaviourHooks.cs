/*
 * Works out by reflection which Behaviour hooks a type overrides and packs the answer into one bit
 * mask. Detect goes through a table of hook names, parameter lists and bits and asks Overrides
 * about each, which searches the type and its bases below Behaviour. The mask has to fit the 16
 * bits that Behaviour.Hooks keeps above the other state flags, so a new hook needs a bit here, a
 * table row and room in that word.
 */
using System.Reflection;

namespace Platform.Scene;

/// <summary>
/// The hooks a behaviour type overrides; a hook outside the mask is never called. Kept in the upper half of
/// the behaviour's state word, so there is room for 16.
/// </summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Disable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    FixedStep = 1 << 6,
    ApplicationPause = 1 << 7,
    ApplicationQuit = 1 << 8,
    Destroy = 1 << 9,
    CollisionBegin = 1 << 10,
    CollisionStay = 1 << 11,
    CollisionEnd = 1 << 12,
    TriggerEnter = 1 << 13,
    TriggerStay = 1 << 14,
    /// <summary>
    /// Once shifted up by 16 this is the sign bit of the state word, which is why Behaviour.Hooks
    /// shifts an unsigned value when reading.
    /// </summary>
    TriggerExit = 1 << 15,
}

internal static class BehaviourHookDetector
{
    private static readonly (string Name, Type[] Parameters, BehaviourHooks Hook)[] Hooks =
    [
        (nameof(Behaviour.OnCreate), Type.EmptyTypes, BehaviourHooks.Create),
        (nameof(Behaviour.OnEnable), Type.EmptyTypes, BehaviourHooks.Enable),
        (nameof(Behaviour.OnDisable), Type.EmptyTypes, BehaviourHooks.Disable),
        (nameof(Behaviour.OnStart), Type.EmptyTypes, BehaviourHooks.Start),
        (nameof(Behaviour.OnUpdate), Type.EmptyTypes, BehaviourHooks.Update),
        (nameof(Behaviour.OnLateUpdate), Type.EmptyTypes, BehaviourHooks.LateUpdate),
        (nameof(Behaviour.OnFixedStep), Type.EmptyTypes, BehaviourHooks.FixedStep),
        (nameof(Behaviour.OnApplicationPause), [typeof(bool)], BehaviourHooks.ApplicationPause),
        (nameof(Behaviour.OnApplicationQuit), Type.EmptyTypes, BehaviourHooks.ApplicationQuit),
        (nameof(Behaviour.OnDestroy), Type.EmptyTypes, BehaviourHooks.Destroy),
        (nameof(Behaviour.OnCollisionBegin), [typeof(Physics.Collision)], BehaviourHooks.CollisionBegin),
        (nameof(Behaviour.OnCollisionStay), [typeof(Physics.Collision)], BehaviourHooks.CollisionStay),
        (nameof(Behaviour.OnCollisionEnd), [typeof(Physics.Collision)], BehaviourHooks.CollisionEnd),
        (nameof(Behaviour.OnTriggerEnter), [typeof(Physics.Collider)], BehaviourHooks.TriggerEnter),
        (nameof(Behaviour.OnTriggerStay), [typeof(Physics.Collider)], BehaviourHooks.TriggerStay),
        (nameof(Behaviour.OnTriggerExit), [typeof(Physics.Collider)], BehaviourHooks.TriggerExit),
    ];

    /// <summary>Finds which hooks the type (or a base between it and Behaviour) overrides.</summary>
    public static BehaviourHooks Detect(Type type)
    {
        var result = BehaviourHooks.None;
        foreach (var (name, parameters, hook) in Hooks)
        {
            if (Overrides(type, name, parameters))
            {
                // A type overriding OnCreate and OnUpdate ends with 1 | 16 = 17.
                result |= hook;
            }
        }

        return result;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        // DeclaredOnly keeps Behaviour's own virtual methods out of the lookup; with inherited
        // members included, every hook would look overridden. NonPublic is needed because the
        // hooks are protected internal.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, null, parameters, null);
            // A method that hides a hook with "new" is its own base definition, so it does not
            // count.
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}

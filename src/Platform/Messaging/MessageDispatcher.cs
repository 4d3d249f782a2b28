/*
 * Calls methods by name on the behaviours of one scene object, of its subtree or of its chain of
 * parents. Send, Broadcast and SendUpwards hand each object to DeliverTo, which resolves a
 * receiver for each eligible behaviour, calls it and returns the number of calls; a total of zero
 * is logged when the caller requires a receiver. Resolve finds the method with FindReceiverMethod,
 * turns it into a delegate with Compile and caches the outcome, which Prepare can do ahead of
 * time. The cache and scratch list are shared without locking, so calls must not overlap on
 * several threads.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Platform.Scene;

namespace Platform.Messaging;

/// <summary>
/// Delivers messages by method name to behaviours. A receiver method is looked up once per
/// (type, name, argument type), non-public ones included, and kept as a compiled delegate.
/// </summary>
internal sealed class MessageDispatcher
{
    private readonly World _world;
    /// <summary>
    /// A null value records that no method fits, so a miss is not searched for again. A null
    /// Argument in the key stands for a message sent with a null argument.
    /// </summary>
    private readonly Dictionary<(Type Type, string Name, Type? Argument), Receiver?> _cache = new();
    /// <summary>
    /// Used as a stack by nested deliveries: each DeliverTo call owns just the range it appended.
    /// </summary>
    private readonly List<Component> _scratch = new();

    public MessageDispatcher(World world)
    {
        _world = world;
    }

    private sealed record Receiver(Func<Behaviour, object?, object?> Invoke);

    public void Send(SceneObject target, string methodName, object? argument, bool requireReceiver, bool includeDisabled = false)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var received = DeliverTo(target, methodName, argument, includeDisabled);
        ReportMissing(target, methodName, requireReceiver, received);
    }

    /// <summary>
    /// Fills the cache without calling anything. argumentType must be the exact runtime type of the
    /// later argument, or null for a null one, because a base type makes a different key. Disabled
    /// behaviours are prepared too.
    /// </summary>
    public void Prepare(SceneObject target, string methodName, Type? argumentType)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        foreach (var c in target.ComponentList)
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                _ = Resolve(b.GetType(), methodName, argumentType);
            }
        }
    }

    public void Broadcast(SceneObject target, string methodName, object? argument, bool requireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var list = _world.RentObjectList();
        // The subtree is gathered before the first call, so receivers that change the hierarchy do
        // not disturb the loop; DeliverTo skips objects destroyed or deactivated by then.
        World.CollectSubtree(target, list);
        var received = 0;
        foreach (var o in list)
        {
            received += DeliverTo(o, methodName, argument);
        }

        _world.ReturnObjectList(list);
        ReportMissing(target, methodName, requireReceiver, received);
    }

    public void SendUpwards(SceneObject target, string methodName, object? argument, bool requireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var received = 0;
        // The parent is read after delivery, so a receiver that moves its object changes the rest
        // of the path. An inactive object receives nothing but does not end the walk.
        for (var t = target.TransformUnchecked; t is not null; t = t.ParentUnchecked)
        {
            received += DeliverTo(t.SceneObjectOrNull!, methodName, argument);
        }

        ReportMissing(target, methodName, requireReceiver, received);
    }

    private void ReportMissing(SceneObject target, string methodName, bool requireReceiver, int received)
    {
        // The count covers calls made, so a matching method on a disabled behaviour or inactive
        // object still counts as missing.
        if (requireReceiver && received == 0)
        {
            _world.Log.Error($"Message '{methodName}' has no receiver on '{target.LastName}'.");
        }
    }

    private int DeliverTo(SceneObject o, string methodName, object? argument, bool includeDisabled = false)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchyFlag)
        {
            return 0;
        }

        // Receivers may add or remove components; deliver to the ones there when the message arrived.
        var start = _scratch.Count;
        // If an outer delivery holds 3 entries and this object has 2 components, start is 3 and
        // end is 5, and the loop visits indices 3 and 4.
        _scratch.AddRange(o.ComponentList);
        var end = _scratch.Count;
        var received = 0;
        try
        {
            for (var i = start; i < end; i++)
            {
                // Checked anew for each component, because an earlier receiver may have destroyed
                // or disabled this behaviour or deactivated the object.
                if (_scratch[i] is not Behaviour b || b.IsDestroyed || (!b.EnabledFlag && !includeDisabled) || o.IsDestroyed || !o.ActiveInHierarchyFlag)
                {
                    continue;
                }

                var receiver = Resolve(b.GetType(), methodName, argument?.GetType());
                if (receiver is null)
                {
                    continue;
                }

                received++;
                // The state is tested again because the receiver may just have destroyed its
                // behaviour or deactivated its object. An iterator's body runs only when
                // enumerated, so a routine dropped here never begins.
                if (receiver.Invoke(b, argument) is IEnumerator routine && !b.IsDestroyed && b.SceneObjectOrNull!.ActiveInHierarchyFlag)
                {
                    // A receiver written as a routine runs as one.
                    b.StartRoutine(routine);
                }
            }
        }
        finally
        {
            // Runs even when a receiver throws. Nested deliveries have removed their own ranges by
            // now, so this one is at the end of the list.
            _scratch.RemoveRange(start, end - start);
        }

        return received;
    }

    private Receiver? Resolve(Type type, string name, Type? argumentType)
    {
        var key = (type, name, argumentType);
        if (!_cache.TryGetValue(key, out var receiver))
        {
            var method = FindReceiverMethod(type, name, argumentType);
            receiver = method is null ? null : new Receiver(Compile(type, method));
            _cache[key] = receiver;
        }

        return receiver;
    }

    /// <summary>A one-parameter method taking the argument, else a method without parameters.</summary>
    internal static MethodInfo? FindReceiverMethod(Type type, string name, Type? argumentType)
    {
        MethodInfo? withArgument = null;
        MethodInfo? withoutArgument = null;
        // Goes from the derived type to its bases and keeps the first match of each kind. The
        // level-by-level search is needed because reflection does not return a base class's
        // private methods for a derived type.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var parameters = m.GetParameters();
                if (parameters.Length == 0)
                {
                    // The first acceptable overload wins, not the closest: a derived method taking
                    // object beats a base method taking string.
                    withoutArgument ??= m;
                }
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && withArgument is null && Accepts(parameters[0].ParameterType, argumentType))
                {
                    withArgument = m;
                }
            }
        }

        // An int argument prefers a method taking int, even over a more derived one without
        // parameters. With a null argument the order is reversed, and a one-parameter method is
        // then called with null.
        return argumentType is null ? withoutArgument ?? withArgument : withArgument ?? withoutArgument;
    }

    /// <summary>
    /// Null fits reference types and Nullable only. No numeric widening is done, so an int argument
    /// does not match a long or float parameter.
    /// </summary>
    private static bool Accepts(Type parameterType, Type? argumentType) =>
        argumentType is null
            ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null
            : parameterType.IsAssignableFrom(argumentType);

    // An open delegate on the method, wrapped to the one receiver shape. Made by reflection rather than
    // by compiling an expression: on the way to the main menu every receiver compiled that way cost the
    // expression compiler and a JIT of its own.
    private static Func<Behaviour, object?, object?> Compile(Type type, MethodInfo method)
    {
        var parameters = method.GetParameters();
        var returns = method.ReturnType != typeof(void);
        // The type list must match the chosen helper's generic parameters in number and order. The
        // discard cases mean one parameter, as FindReceiverMethod returns no method with more.
        var (name, types) = (parameters.Length, returns) switch
        {
            (0, false) => (nameof(Bind), new[] { type }),
            (0, true) => (nameof(BindReturning), new[] { type, method.ReturnType }),
            (_, false) => (nameof(BindWithArgument), new[] { type, parameters[0].ParameterType }),
            _ => (nameof(BindWithArgumentReturning), new[] { type, parameters[0].ParameterType, method.ReturnType }),
        };
        try
        {
            var bind = typeof(MessageDispatcher).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types);
            // DoNotWrapExceptions lets an ArgumentException from creating the delegate reach the
            // catch below; otherwise it would arrive inside a TargetInvocationException and the
            // fallback would not run.
            return (Func<Behaviour, object?, object?>)bind.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [method], null)!;
        }
        catch (ArgumentException)
        {
            // a type no generic may take (a pointer, say): the expression still can
            return CompileExpression(type, method);
        }
    }

    private static Func<Behaviour, object?, object?> Bind<T>(MethodInfo method)
        where T : Behaviour
    {
        // An open instance delegate takes the receiver as its first argument, so one delegate
        // serves all behaviours of type T.
        var call = method.CreateDelegate<Action<T>>();
        return (target, _) =>
        {
            call((T)target);
            return null;
        };
    }

    private static Func<Behaviour, object?, object?> BindReturning<T, TResult>(MethodInfo method)
        where T : Behaviour
    {
        // The result is returned as object, boxed if it is a value type; DeliverTo acts on it only
        // when it is an IEnumerator.
        var call = method.CreateDelegate<Func<T, TResult>>();
        return (target, _) => call((T)target);
    }

    private static Func<Behaviour, object?, object?> BindWithArgument<T, TArgument>(MethodInfo method)
        where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T, TArgument>>();
        return (target, argument) =>
        {
            // The cast unboxes value types. It holds because the cache key includes the argument's
            // type, and Accepts has matched that type to the parameter.
            call((T)target, (TArgument)argument!);
            return null;
        };
    }

    private static Func<Behaviour, object?, object?> BindWithArgumentReturning<T, TArgument, TResult>(MethodInfo method)
        where T : Behaviour
    {
        var call = method.CreateDelegate<Func<T, TArgument, TResult>>();
        return (target, argument) => call((T)target, (TArgument)argument!);
    }

    private static Func<Behaviour, object?, object?> CompileExpression(Type type, MethodInfo method)
    {
        var target = Expression.Parameter(typeof(Behaviour), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, type);
        var parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(argument, parameters[0].ParameterType));
        // A void call has no value, so the block ends in a null constant to fit the common
        // delegate shape.
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<Behaviour, object?, object?>>(body, target, argument).Compile();
    }
}

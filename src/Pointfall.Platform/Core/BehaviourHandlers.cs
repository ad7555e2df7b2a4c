/*
 * Works out by reflection which of three lifecycle methods a behaviour type overrides and whether
 * it carries the editor attribute, caching both answers together so later queries for either are a
 * dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pointfall.Platform.Core;

/// <summary>Which lifecycle handlers a behaviour type overrides.</summary>
[Flags]
internal enum BehaviourHandlers
{
    None = 0,
    /// <summary>
    /// Each value is a separate bit, so a type overriding OnFrame and OnLateFrame gets 2 | 4 = 6.
    /// </summary>
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
}

/// <summary>Reflection facts about behaviour types, computed once per type.</summary>
internal static class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, (BehaviourHandlers Handlers, bool RunsInEditor)> Cache = new();

    public static BehaviourHandlers HandlersOf(Type t) => Get(t).Handlers;

    public static bool RunsInEditor(Type t) => Get(t).RunsInEditor;

    private static (BehaviourHandlers Handlers, bool RunsInEditor) Get(Type t) => Cache.GetOrAdd(t, static type =>
    {
        BehaviourHandlers h = BehaviourHandlers.None;
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep)))
        {
            h |= BehaviourHandlers.PhysicsStep;
        }
        if (Overrides(type, nameof(Behaviour.OnFrame)))
        {
            h |= BehaviourHandlers.Frame;
        }
        if (Overrides(type, nameof(Behaviour.OnLateFrame)))
        {
            h |= BehaviourHandlers.LateFrame;
        }
        return (h, type.GetCustomAttribute<RunsInEditorAttribute>(true) is not null);
    });

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetBaseDefinition traces an override back to its first declaration, so a same-named
        // method that hides Behaviour's with "new" does not count. The last test rejects a type
        // that merely inherits Behaviour's own version; if A overrides OnFrame and B derives from
        // A without overriding it, DeclaringType is A and B still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

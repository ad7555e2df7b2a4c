using System.Collections.Concurrent;
using System.Reflection;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.UI;

/// <summary>
/// A scene-authored binding of a control's event to a public operation of a component, such as a fire
/// button to a gun's shot. Only public instance methods declared by the target's own types (not by the
/// engine's component base classes), not property accessors and not generic, can be called; the
/// method is found by name and by the parameter list the argument kind implies. A missing target or
/// method is logged with the control's name and the call is skipped; an exception thrown by the method
/// is logged like any handler's.
/// </summary>
[Serializable]
public sealed class UiCall
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    public Component? Target;

    public string Method = "";

    public UiArgument Argument = UiArgument.None;

    public float FloatArgument;

    public int IntArgument;

    public string StringArgument = "";

    public bool BoolArgument;

    public UiCall()
    {
    }

    public UiCall(Component target, string method, UiArgument argument = UiArgument.None)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public static UiCall WithFloat(Component target, string method, float value) =>
        new(target, method, UiArgument.Float) { FloatArgument = value };

    public static UiCall WithInt(Component target, string method, int value) =>
        new(target, method, UiArgument.Int) { IntArgument = value };

    public static UiCall WithString(Component target, string method, string value) =>
        new(target, method, UiArgument.String) { StringArgument = value };

    public static UiCall WithBool(Component target, string method, bool value) =>
        new(target, method, UiArgument.Bool) { BoolArgument = value };

    /// <summary>
    /// Calls the bound method. <paramref name="eventValue"/> is the control's value, passed when the
    /// argument kind is <see cref="UiArgument.EventValue"/>. Returns false when nothing was called or the
    /// method threw; the reason is in the log.
    /// </summary>
    public bool Invoke(Component control, object? eventValue = null)
    {
        Log log = control.World.Log;
        string where = $"{control.SceneObject.Name} ({control.GetType().Name})";
        if (Target is null || !Target.IsAlive)
        {
            log.Error($"UI: {where} has a call to '{Method}' without a live target.", where);
            return false;
        }
        object? arg;
        Type? argType;
        switch (Argument)
        {
            case UiArgument.None:
                (arg, argType) = (null, null);
                break;
            case UiArgument.Float:
                (arg, argType) = (FloatArgument, typeof(float));
                break;
            case UiArgument.Int:
                (arg, argType) = (IntArgument, typeof(int));
                break;
            case UiArgument.String:
                (arg, argType) = (StringArgument ?? "", typeof(string));
                break;
            case UiArgument.Bool:
                (arg, argType) = (BoolArgument, typeof(bool));
                break;
            case UiArgument.EventValue:
                if (eventValue is null)
                {
                    log.Error($"UI: {where} passes its value to '{Method}' but its event has none.", where);
                    return false;
                }
                (arg, argType) = (eventValue, eventValue.GetType());
                break;
            default:
                log.Error($"UI: {where} has a call to '{Method}' with an unknown argument kind {(int)Argument}.", where);
                return false;
        }
        Type targetType = Target.GetType();
        MethodInfo? method = Methods.GetOrAdd((targetType, Method ?? "", argType), static k => Find(k.Item1, k.Item2, k.Item3));
        if (method is null)
        {
            string sig = argType is null ? "()" : $"({argType.Name})";
            log.Error($"UI: {where} calls {targetType.Name}.{Method}{sig}, which is not a public operation of {targetType.Name}.", where);
            return false;
        }
        try
        {
            method.Invoke(Target, argType is null ? null : [arg]);
            return true;
        }
        catch (TargetInvocationException ex)
        {
            log.Exception(Target, Method!, ex.InnerException ?? ex);
            return false;
        }
    }

    private static MethodInfo? Find(Type type, string name, Type? argType)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition || !IsGameDeclared(m.DeclaringType))
            {
                continue;
            }
            ParameterInfo[] ps = m.GetParameters();
            bool fits = argType is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == argType;
            if (fits)
            {
                return m;
            }
        }
        return null;
    }

    private static bool IsGameDeclared(Type? t) =>
        t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) &&
        typeof(Component).IsAssignableFrom(t);

    /// <summary>Runs every call of a list in order; one failing call does not stop the rest.</summary>
    public static void InvokeAll(IReadOnlyList<UiCall>? calls, Component control, object? eventValue = null)
    {
        if (calls is null)
        {
            return;
        }
        foreach (UiCall call in calls.ToArray())
        {
            call?.Invoke(control, eventValue);
        }
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pointfall.Desktop;

/// <summary>
/// Compiles the game's own methods on a background thread while the program starts, so the first
/// frames of play (the first scan row, the first shot, the first falling part) do not stop to
/// compile them. Methods that only exist per type argument (generic ones) are left to their first
/// call. Nothing here may stop the program: a method that cannot be compiled ahead is compiled when
/// first called, as it would be without the warm-up.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                          BindingFlags.NonPublic;

    public static void Start()
    {
        var thread = new Thread(() => Run()) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Compiles what it can and returns how many methods it compiled.</summary>
    internal static int Run()
    {
        int compiled = 0;
        foreach (Assembly assembly in new[] { typeof(Pointfall.Platform.Core.World).Assembly, typeof(Pointfall.Game.Voxel.VoxelObject).Assembly, typeof(CodeWarmUp).Assembly })
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.OfType<Type>().ToArray();
            }
            foreach (Type type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }
                foreach (MethodBase method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    compiled += Prepare(method) ? 1 : 0;
                }
            }
        }
        return compiled;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
        {
            return false;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // Whatever the reason, the method is compiled on its first call instead.
            return false;
        }
    }
}

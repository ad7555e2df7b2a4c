using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pointfall.Desktop;

/// <summary>
/// Compiles the game's own methods on a background thread while the program starts, so the first
/// frames of play (the first scan row, the first shot, the first falling part) do not stop to
/// compile them. Methods that only exist per type argument (generic ones) are left to their first
/// call. Failures are ignored: a method not compiled here is compiled when first called.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                          BindingFlags.NonPublic;

    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Run()
    {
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
                    Prepare(method);
                }
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or
                                       InvalidOperationException or NotSupportedException)
        {
            // Compiled on first call instead.
        }
    }
}

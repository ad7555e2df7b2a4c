using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Pointfall.Platform.Core;
using Pointfall.Platform.Physics;
using Pointfall.Platform.Rendering;

namespace Pointfall.Desktop;

/// <summary>
/// Compiles the game's own methods on a background thread while the program starts, so the first
/// frames of play (the first scan row, the first shot, the first falling part) do not stop to
/// compile them. Methods that only exist per type argument (generic ones, such as the physics'
/// convex tests over each pair of shape kinds) cannot be listed that way: a few steps of a small
/// private physics scene, a part dropped on a mesh floor beside a walking capsule, make them.
/// Nothing here may stop the program: a method that cannot be compiled ahead is compiled when
/// first called, as it would be without the warm-up.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                          BindingFlags.NonPublic;

    public static void Start()
    {
        var thread = new Thread(() =>
        {
            // The scene first: the first scene's first physics step needs its code soonest.
            RunPhysicsScene();
            Run();
        })
        { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Compiles what it can and returns how many methods it compiled.</summary>
    internal static int Run()
    {
        int compiled = 0;
        foreach (Assembly assembly in new[] { typeof(World).Assembly, typeof(Pointfall.Game.Voxels.VoxelObject).Assembly, typeof(CodeWarmUp).Assembly })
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

    /// <summary>Steps a private world in which bodies fall onto a mesh floor, a capsule walks and rays are cast; false if anything failed.</summary>
    internal static bool RunPhysicsScene()
    {
        try
        {
            var world = new World(seed: 1);
            PhysicsWorld physics = world.GetSystem<PhysicsWorld>();
            SceneObject floor = world.CreateObject("Floor");
            floor.AddComponent<MeshCollider>().SharedMesh = Primitives.Box(new Vector3(20f, 1f, 20f));
            for (int i = 0; i < 2; i++)
            {
                SceneObject part = world.CreateObject("Part");
                part.Transform.Position = new Vector3(i * 2f, 1.2f, 0f);
                part.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f * i, 0.1f);
                if (i == 0)
                {
                    MeshCollider hull = part.AddComponent<MeshCollider>();
                    hull.Convex = true;
                    hull.SharedMesh = Primitives.Box(new Vector3(0.5f));
                }
                else
                {
                    part.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                }
                part.AddComponent<Rigidbody>().Mass = 1f;
            }
            SceneObject walker = world.CreateObject("Walker");
            walker.Transform.Position = new Vector3(-3f, 1.6f, 0f);
            CharacterController capsule = walker.AddComponent<CharacterController>();
            for (int frame = 0; frame < 60; frame++)
            {
                capsule.Move(new Vector3(0.05f, -0.2f, 0f));
                physics.Raycast(new Vector3(0f, 3f, -3f), new Vector3(0.1f, -1f, 1f), out _, 20f);
                world.Step();
            }
            world.Clear();
            return true;
        }
        catch (Exception)
        {
            // The scene only warms code up; the game does not depend on it.
            return false;
        }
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

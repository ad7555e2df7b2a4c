/*
 * Times cloning a prepared 50-object tree against assembling one call by call. Setup creates one
 * world and a template tree that stays alive throughout. Both benchmarks share that world, and
 * each invocation makes a second tree, destroys it and runs a frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;

namespace Pointfall.Bench.Core;

/// <summary>Cloning a 50-object hierarchy with a behaviour on each object, against creating the same tree by hand.</summary>
[MemoryDiagnoser]
public class CloneBench
{
    [Serializable]
    public sealed class Slot
    {
        public int id;
    }

    public sealed class Payload : Behaviour
    {
        public Payload? next;
        public List<Slot> slots = [new Slot { id = 1 }, new Slot { id = 2 }];
        public Vector3 offset = new(1, 2, 3);
        public float weight = 2f;
    }

    private World _world = null!;
    private SceneObject _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        _root = BuildTree(_world);
    }

    private static SceneObject BuildTree(World world)
    {
        SceneObject root = world.CreateObject("root");
        Payload prev = root.AddComponent<Payload>();
        SceneObject parent = root;
        for (int i = 1; i < 50; i++)
        {
            // Multiples of 7 hang from the root, so n1 to n6 form one chain, n7 to n13 the next,
            // and n49 stands alone.
            SceneObject o = world.CreateObject("n" + i, i % 7 == 0 ? root : parent);
            Payload p = o.AddComponent<Payload>();
            // Links follow creation order across branches: n7 points to n6. The root's stays null.
            p.next = prev;
            prev = p;
            parent = o;
        }
        return root;
    }

    [Benchmark(Baseline = true)]
    public void BuildByHand()
    {
        SceneObject o = BuildTree(_world);
        _world.Destroy(o);
        _world.RunFrame(0f);
    }

    [Benchmark]
    public void Clone50()
    {
        SceneObject o = _world.Clone(_root);
        _world.Destroy(o);
        // This zero-length frame is timed in both benchmarks, so it also weighs on their ratio.
        _world.RunFrame(0f);
    }
}

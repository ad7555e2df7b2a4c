using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Tests.Storage;

/// <summary>A plain component that other components point at.</summary>
public sealed class Marker : Component
{
    public int id;
}

/// <summary>A behaviour with fields of every kind a scene stores, which records what it saw when.</summary>
public sealed class FieldHolder : Behaviour
{
    public int count = 1;
    public float speed;
    public bool flag;
    public string label = "";
    public Shade shade;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Int3 cell;
    public Int2 cell2;
    public int[] ids = [];
    public List<Entry> parts = new();
    public Nested? nested;
    public SceneObject? target;
    public Transform? anchor;
    public FieldHolder? peer;
    public Marker? marker;
    public EveryKindAsset? asset;
    public List<SceneObject> objects = new();
    public Queue<int> pending = new();

    [Stored]
    private int _secret;

    [NotStored]
    public string restoredWith = "";

    [NotStored]
    public List<string> events = new();

    public int Secret { get => _secret; set => _secret = value; }

    protected internal override void OnFieldsRestored() => events.Add($"restored count={count} target={target?.Name}");

    protected internal override void OnCreated() => events.Add("created");

    protected internal override void OnEnabled() => events.Add("enabled");
}

/// <summary>Counts frames of the scene it lives in.</summary>
public sealed class FrameCounter : Behaviour
{
    [NotStored]
    public int frames;

    protected internal override void OnFrame() => frames++;
}

/// <summary>Loads a scene from inside a frame handler.</summary>
public sealed class SwitchOnFrame : Behaviour
{
    public string scene = "";

    [NotStored]
    public bool destroyed;

    [NotStored]
    public bool stillAliveAfterCall;

    protected internal override void OnFrame()
    {
        World.GetSystem<Scenes.SceneManager>().LoadScene(scene);
        stillAliveAfterCall = IsAlive && World.Find(SceneObject.Name) is not null;
    }

    protected internal override void OnDestroyed() => destroyed = true;
}

/// <summary>Loads another scene as soon as it is created.</summary>
public sealed class SwitchOnCreate : Behaviour
{
    public string scene = "";

    protected internal override void OnCreated() => World.GetSystem<Scenes.SceneManager>().LoadScene(scene);
}

/// <summary>Loads a scene from a routine, reaching the scene manager for the first time from inside the frame.</summary>
public sealed class SwitchFromRoutine : Behaviour
{
    public string scene = "";

    protected internal override void OnStarted() => StartRoutine(Run());

    private System.Collections.IEnumerator Run()
    {
        yield return null;
        Scenes.SceneManager scenes = World.GetSystem<Scenes.SceneManager>();
        scenes.RegisterScene(scene, static w => w.CreateObject("NextRoot"));
        scenes.LoadScene(scene);
    }
}

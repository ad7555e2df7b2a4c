/*
 * Loads one-object scenes whose values are well-formed JSON but unusable, and checks the refusal,
 * the message and the world afterwards. The scene text comes from a single template, so a row
 * differs only in component, fields and placement. The fixture's store is handed to the scene
 * manager before a scene is loaded, and the world's log is the witness that stepping raised no
 * exception. A separate test puts a throwing system in the same kind of world and checks that
 * frames keep running and the log folds the repeats.
 */
using Pointfall.Platform.Core;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;
using Pointfall.Platform.Tests.Storage;

namespace Pointfall.Platform.Tests.Reliability;

/// <summary>
/// Scene files that are valid JSON with values the engine cannot use (not finite, negative sizes,
/// sizes and places the physics broad phase refuses): each is refused at load with an error naming
/// the file, object, component and field, before anything reaches a physics step. A simulation
/// that throws anyway is logged with its source and the loop goes on.
/// </summary>
public sealed class HostileValueTests : IDisposable
{
    private readonly StorageFixture _f = new();
    private readonly World _world = new(seed: 1);
    private readonly SceneManager _scenes;

    public HostileValueTests()
    {
        _world.Log.ConsoleEnabled = false;
        _scenes = _world.GetSystem<SceneManager>();
        _scenes.Configure(_f.Store);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Three braces mark a hole in this raw string, so the run of four around fields leaves one
    /// literal brace on each side, which makes the JSON object. The placement text is put straight
    /// after the name and must therefore bring its own leading comma.
    /// </summary>
    private static string One(string component, string fields, string placement = "") =>
        $$$"""{"format": 1, "objects": [{"name": "Bad"{{{placement}}}, "components": [{"type": "Pointfall.Platform.Physics.{{{component}}}", "fields": {{{{fields}}}}}]}]}""";

    /// <summary>
    /// Pairs a scene text with a part of the expected message. The placement rows leave the fields
    /// empty, so the error must come from the object's own position, scale or rotation and not from
    /// the collider.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { One("SphereCollider", "\"_radius\": -1"), "component 'SphereCollider', field '_radius': -1 is outside the range 0 to 100000" },
        { One("SphereCollider", "\"_radius\": \"NaN\""), "field '_radius': NaN is not a finite number" },
        { One("SphereCollider", "\"_center\": [0, \"Infinity\", 0]"), "field '_center': Infinity is not a finite number" },
        { One("BoxCollider", "\"_size\": [1e30, 1, 1]"), "field '_size': 1E+30 is outside the range" },
        { One("BoxCollider", "\"_size\": [1, -2, 1]"), "field '_size': -2 is outside the range" },
        { One("CapsuleCollider", "\"_height\": -2"), "field '_height': -2 is outside the range" },
        { One("CapsuleCollider", "\"_radius\": 3e38"), "field '_radius': 3E+38 is outside the range" },
        { One("CharacterController", "\"_height\": \"-Infinity\""), "field '_height': -Infinity is not a finite number" },
        { One("CharacterController", "\"_slopeLimit\": 720"), "field '_slopeLimit': 720 is outside the range 0 to 180" },
        { One("Rigidbody", "\"_mass\": 0"), "field '_mass': 0 is outside the range" },
        { One("Rigidbody", "\"_drag\": -5"), "field '_drag': -5 is outside the range" },
        { One("SphereCollider", "", ", \"position\": [1e30, 0, 0]"), "object 'Bad', field 'position': " },
        { One("SphereCollider", "", ", \"position\": [0, \"NaN\", 0]"), "object 'Bad', field 'position': " },
        { One("SphereCollider", "", ", \"scale\": [1, 1, 1e9]"), "object 'Bad', field 'scale': " },
        { One("SphereCollider", "", ", \"rotation\": [0, 0, 0, 0]"), "object 'Bad', field 'rotation': " },
        { One("SphereCollider", "", ", \"rotation\": [0, \"NaN\", 0]"), "object 'Bad', field 'rotation': " },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_value_the_engine_cannot_use_is_refused_at_load_by_file_object_component_and_field(string text, string message)
    {
        _f.Write("scenes/Bad.json", text);

        ContentException ex = Assert.Throws<ContentException>(() => _scenes.LoadScene("Bad"));

        Assert.StartsWith("scenes/Bad.json: object 'Bad'", ex.Message);
        Assert.True(ex.Message.Contains(message, StringComparison.Ordinal), ex.Message);
        // A refused load must leave no half-built object behind, and the three steps after it
        // would log an exception if a bad value had reached the simulation.
        Assert.Null(_world.Find("Bad"));
        _world.Step(3);
        Assert.Equal(0, _world.Log.ExceptionCount);
    }

    [Fact]
    public void Values_at_the_edges_of_the_ranges_load_and_step()
    {
        // Radius 0 is the lowest value of the range 0 to 100000 that the refusal message for -1
        // quotes, so the limit itself must be accepted.
        _f.Write("scenes/Edge.json", One("SphereCollider", "\"_radius\": 0", ", \"position\": [99999, -99999, 0]"));
        _scenes.LoadScene("Edge");
        _world.Step(3);
        Assert.NotNull(_world.Find("Bad"));
        Assert.Equal(0, _world.Log.ExceptionCount);
    }

    private sealed class ThrowingSimulation : WorldSystem
    {
        public int Steps;

        protected internal override void OnSimulate(float dt)
        {
            // Counted before the throw, as nothing after it would run; the test compares this
            // number with the log entry's count.
            Steps++;
            throw new ArgumentOutOfRangeException(nameof(dt), "the broad phase refuses this box");
        }
    }

    [Fact]
    public void A_simulation_that_throws_is_logged_once_with_its_source_and_the_loop_goes_on()
    {
        // Asking for the system is the only thing here that brings it into the world.
        ThrowingSimulation sim = _world.GetSystem<ThrowingSimulation>();
        int frames = 0;
        _world.CreateObject("Counter").AddComponent<FrameCounter>(c => c.OnCount = () => frames++);

        _world.Step(30);

        Assert.True(sim.Steps > 0);
        // One frame for each of the 30 steps shows that no exception cut a step short before
        // OnFrame ran.
        Assert.Equal(30, frames);
        // Repeats must share one entry: if the simulation ran 25 times, the log holds one entry
        // with a count of 25, not 25 entries.
        LogEntry e = Assert.Single(_world.Log.Entries, static e => e.Message.StartsWith("EXCEPTION: ", StringComparison.Ordinal));
        Assert.Contains("ThrowingSimulation.OnSimulate: ArgumentOutOfRangeException", e.Message);
        Assert.Equal(sim.Steps, e.Count);
    }

    private sealed class FrameCounter : Behaviour
    {
        public Action? OnCount;

        protected internal override void OnFrame() => OnCount?.Invoke();
    }
}

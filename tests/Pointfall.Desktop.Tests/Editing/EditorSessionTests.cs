using System.Numerics;
using System.Text.Json;
using Pointfall.Desktop.Editing;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Tests.Editing;

public sealed class EditorSessionTests : IDisposable
{
    private static readonly Vector3 CameraAt = new(0f, 1f, -2f);

    private readonly StructureContent _content = new();
    private readonly World _world = new(4);
    private readonly EditorSession _session;

    /// <summary>A saved scene "Edited" (a camera and the manager's holder), opened for editing.</summary>
    public EditorSessionTests()
    {
        var author = new World(1);
        author.Log.ConsoleEnabled = false;
        SceneManager authorScenes = author.GetSystem<SceneManager>();
        AssetStore authorStore = _content.NewStore();
        authorScenes.Configure(authorStore);
        SceneObject cam = author.CreateObject("Main Camera");
        cam.Transform.Position = CameraAt;
        cam.AddComponent<Camera>();
        author.CreateObject(VoxelObject.VoxelWorldName).AddComponent<VoxelObjectsController>().voxelManager = authorStore.Load<VoxelManagerAttribute>(StructureContent.ManagerPath);
        authorScenes.SaveScene("Edited");

        _world.Log.ConsoleEnabled = false;
        _world.IsEditing = true;
        _world.GetSystem<SceneManager>().Configure(_content.NewStore());
        _session = _world.GetSystem<EditorSession>();
        _world.GetSystem<SceneManager>().LoadScene("Edited");
    }

    public void Dispose() => _content.Dispose();

    private Transform CameraTransform => _world.Find("Main Camera")!.Transform;

    private void Frames(int n, params Key[] held)
    {
        foreach (Key k in held)
        {
            _world.Input.SetKey(k, true);
        }
        _world.Step(n);
        foreach (Key k in held)
        {
            _world.Input.SetKey(k, false);
        }
    }

    [Theory]
    [InlineData(Key.W, 0f, 0f, 2f)]
    [InlineData(Key.S, 0f, 0f, -2f)]
    [InlineData(Key.D, 2f, 0f, 0f)]
    [InlineData(Key.E, 0f, 2f, 0f)]
    public void The_camera_flies_with_the_right_button_held_and_stays_put_without_it(Key key, float dx, float dy, float dz)
    {
        Frames(30, key);
        Assert.Equal(CameraAt, CameraTransform.Position);

        _world.Input.SetMouseButton(MouseButton.Right, true);
        Frames(30, key);

        // 30 frames of 1/60 s at 4 m/s.
        Vector3 moved = CameraTransform.Position - CameraAt;
        Assert.Equal(new Vector3(dx, dy, dz), moved, new Near(1e-3f));
    }

    [Fact]
    public void Mouse_movement_turns_the_camera_while_the_right_button_is_held()
    {
        _world.Input.SetMouseButton(MouseButton.Right, true);
        _world.Input.AddMouseDelta(new Vector2(450f, 150f));

        _world.Step();

        // 0.2 degrees per pixel: yaw 90 (now looking along +x), pitch 30 down.
        Vector3 f = CameraTransform.Forward;
        Assert.Equal(new Vector3(MathF.Cos(MathF.PI / 6f), -0.5f, 0f), f, new Near(1e-4f));
    }

    [Fact]
    public void Ctrl_S_saves_the_changed_assets_and_the_scene_with_its_own_camera_pose()
    {
        _world.Input.SetMouseButton(MouseButton.Right, true);
        Frames(30, Key.W);
        _world.Input.SetMouseButton(MouseButton.Right, false);
        VoxelManagerAttribute manager = _world.FindComponent<VoxelObjectsController>()!.voxelManager!;
        manager.atlasSize = 64;
        manager.MarkChanged();
        _world.CreateObject("Added Marker");

        Frames(1, Key.LeftCtrl, Key.S);

        Assert.Equal("EDITOR: saved scene 'Edited'; 1 of 1 changed assets saved.", _session.Status);
        Assert.Equal(64, _content.NewStore().Load<VoxelManagerAttribute>(StructureContent.ManagerPath).atlasSize);
        using JsonDocument scene = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_content.Root, "scenes", "Edited.json")));
        JsonElement[] objects = scene.RootElement.GetProperty("objects").EnumerateArray().ToArray();
        Assert.Contains(objects, o => o.GetProperty("name").GetString() == "Added Marker");
        JsonElement cam = objects.Single(o => o.GetProperty("name").GetString() == "Main Camera");
        Assert.Equal(new[] { 0f, 1f, -2f }, cam.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal(CameraAt + new Vector3(0f, 0f, 2f), CameraTransform.Position, new Near(1e-3f));
    }

    [Fact]
    public void A_scene_built_in_code_saves_its_changed_assets_but_writes_no_scene_file()
    {
        _session.IsCodeScene = name => name == "Edited";
        File.Delete(Path.Combine(_content.Root, "scenes", "Edited.json"));
        VoxelManagerAttribute manager = _world.FindComponent<VoxelObjectsController>()!.voxelManager!;
        manager.MarkChanged();

        _session.Save();

        Assert.Equal("EDITOR: 'Edited' is built in code, so no scene file is written; 1 of 1 changed assets saved.", _session.Status);
        Assert.False(File.Exists(Path.Combine(_content.Root, "scenes", "Edited.json")));
        Assert.False(manager.IsChanged);
    }

    [Fact]
    public void The_create_asset_menu_makes_each_registered_type_under_its_default_name()
    {
        CreateAssetEntry[] entries = _session.Menu.Entries.ToArray();
        Assert.Contains(entries, e => e.MenuPath == "Voxel world/Voxel structure attribute" && e.AssetType == typeof(VoxelStructureAttributes));

        foreach (CreateAssetEntry e in entries)
        {
            DataAsset? made = _session.CreateAsset(e, "made");
            Assert.NotNull(made);
            Assert.IsType(e.AssetType, made);
            Assert.Equal($"made/{e.DefaultFileName}.json", made.AssetPath);
            Assert.True(File.Exists(Path.Combine(_content.Root, "made", e.DefaultFileName + ".json")));
        }
        DataAsset? second = _session.CreateAsset(entries[0], "made");
        Assert.Equal($"made/{entries[0].DefaultFileName} 1.json", second!.AssetPath);

        Assert.Null(_session.CreateAsset(entries[0], "../outside"));
        Assert.StartsWith($"EDITOR: cannot create a {entries[0].AssetType.Name} in '../outside': ", _session.Status);
        Assert.False(Directory.Exists(Path.Combine(_content.Root, "..", "outside")));
    }

    [Fact]
    public void In_play_the_session_does_nothing()
    {
        _world.IsEditing = false;
        _world.Input.SetMouseButton(MouseButton.Right, true);
        Frames(10, Key.W);
        Frames(1, Key.LeftCtrl, Key.S);

        Assert.Equal(CameraAt, CameraTransform.Position);
        Assert.Equal("", _session.Status);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}

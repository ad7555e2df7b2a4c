/*
 * Exercises the editor session on a scene that was saved to disk and opened for editing. The
 * constructor writes the scene "Edited" from one world and loads it into a second one, whose
 * EditorSession the tests then use. Camera flight and Ctrl+S are driven by setting input state and
 * stepping the world, while saving, asset creation and imports are also called directly. Results
 * are read from the session's status line, from the files below the content root and through new
 * stores, which keeps them apart from objects the session has in memory.
 */
using System.Numerics;
using System.Text.Json;
using Pointfall.Desktop.Editing;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Scenes;
using Pointfall.Platform.Storage;

namespace Pointfall.Desktop.Tests.Editing;

public sealed class EditorSessionTests : IDisposable
{
    /// <summary>
    /// Used both to author the camera and as the expected start, so the movement tests measure from
    /// the pose in the saved scene.
    /// </summary>
    private static readonly Vector3 CameraAt = new(0f, 1f, -2f);

    private readonly StructureContent _content = new();
    private readonly World _world = new(4);
    private readonly EditorSession _session;

    /// <summary>A saved scene "Edited" (a camera and the manager's holder), opened for editing.</summary>
    public EditorSessionTests()
    {
        // A separate world does the authoring, so whatever the world under test contains has come
        // through the saved scene file.
        var author = new World(1);
        author.Log.ConsoleEnabled = false;
        SceneManager authorScenes = author.GetSystem<SceneManager>();
        AssetStore authorStore = _content.NewStore();
        authorScenes.Configure(authorStore);
        SceneObject cam = author.CreateObject("Main Camera");
        cam.Transform.Position = CameraAt;
        cam.AddComponent<Camera>();
        VoxelObjectBuilder.CreateVoxelWorld(author, authorStore.Load<VoxelManagerAttribute>(StructureContent.ManagerPath), threads: true);
        authorScenes.SaveScene("Edited");

        _world.Log.ConsoleEnabled = false;
        // Editing mode is on before the scene is loaded, so the scene opens in a world that is
        // already being edited. The store must be configured before LoadScene too, as the scene
        // comes from it.
        _world.IsEditing = true;
        _world.GetSystem<SceneManager>().Configure(_content.NewStore());
        _session = _world.GetSystem<EditorSession>();
        _world.GetSystem<SceneManager>().LoadScene("Edited");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Looks the camera up by name on each use instead of keeping a reference. The camera must
    /// exist, as the null check is suppressed.
    /// </summary>
    private Transform CameraTransform => _world.Find("Main Camera")!.Transform;

    /// <summary>
    /// Holds the keys down for exactly n steps and lets them go again. Mouse buttons are not
    /// touched, so a right button pressed by a test stays down across calls until the test releases
    /// it.
    /// </summary>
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
        // An exact comparison is possible here because nothing may move the camera at all without
        // the right button.
        Assert.Equal(CameraAt, CameraTransform.Position);

        _world.Input.SetMouseButton(MouseButton.Right, true);
        Frames(30, key);

        // 30 frames of 1/60 s at 4 m/s.
        Vector3 moved = CameraTransform.Position - CameraAt;
        // The distance is summed over 30 float steps, so a millimetre of rounding is allowed.
        Assert.Equal(new Vector3(dx, dy, dz), moved, new Near(1e-3f));
    }

    [Fact]
    public void Mouse_movement_turns_the_camera_while_the_right_button_is_held()
    {
        _world.Input.SetMouseButton(MouseButton.Right, true);
        // The whole movement is queued before the step, so a single frame has to apply both
        // angles.
        _world.Input.AddMouseDelta(new Vector2(450f, 150f));

        _world.Step();

        // 0.2 degrees per pixel: yaw 90 (now looking along +x), pitch 30 down.
        Vector3 f = CameraTransform.Forward;
        // With yaw 90 and pitch 30 the forward vector is (cos 30, -sin 30, 0), about (0.866, -0.5,
        // 0).
        Assert.Equal(new Vector3(MathF.Cos(MathF.PI / 6f), -0.5f, 0f), f, new Near(1e-4f));
    }

    [Fact]
    public void Ctrl_S_saves_the_changed_assets_and_the_scene_with_its_own_camera_pose()
    {
        // Flies the editing camera 2 m forward first, so the live pose and the pose in the scene
        // differ when the save happens.
        _world.Input.SetMouseButton(MouseButton.Right, true);
        Frames(30, Key.W);
        // S is also the key that flies backwards while the right button is held, so the button has
        // to be up before Ctrl+S or the camera would move.
        _world.Input.SetMouseButton(MouseButton.Right, false);
        VoxelManagerAttribute manager = _world.FindComponent<VoxelObjectsController>()!.voxelManager!;
        manager.atlasSize = 64;
        // Marks the asset by hand after the plain field write. The status line below counts it as
        // the one changed asset.
        manager.MarkChanged();
        // An object that the scene on disk does not have yet, so finding it there later proves
        // that the file was rewritten.
        _world.CreateObject("Added Marker");

        Frames(1, Key.LeftCtrl, Key.S);

        Assert.Equal("EDITOR: saved scene 'Edited'; 1 of 1 changed assets saved.", _session.Status);
        Assert.Equal(64, _content.NewStore().Load<VoxelManagerAttribute>(StructureContent.ManagerPath).atlasSize);
        using JsonDocument scene = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_content.Root, "scenes", "Edited.json")));
        JsonElement[] objects = scene.RootElement.GetProperty("objects").EnumerateArray().ToArray();
        Assert.Contains(objects, o => o.GetProperty("name").GetString() == "Added Marker");
        JsonElement cam = objects.Single(o => o.GetProperty("name").GetString() == "Main Camera");
        // The file must keep the authored position (0, 1, -2), not the flown one. Saving must not
        // throw the flight away either, so the live camera is still at (0, 1, 0) below.
        Assert.Equal(new[] { 0f, 1f, -2f }, cam.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal(CameraAt + new Vector3(0f, 0f, 2f), CameraTransform.Position, new Near(1e-3f));
    }

    [Fact]
    public void A_scene_built_in_code_saves_its_changed_assets_but_writes_no_scene_file()
    {
        _session.IsCodeScene = name => name == "Edited";
        // Deleting the file first makes its absence after Save meaningful; otherwise the copy
        // written by the constructor would still be there.
        File.Delete(Path.Combine(_content.Root, "scenes", "Edited.json"));
        VoxelManagerAttribute manager = _world.FindComponent<VoxelObjectsController>()!.voxelManager!;
        manager.MarkChanged();

        _session.Save();

        Assert.Equal("EDITOR: 'Edited' is built in code, so no scene file is written; 1 of 1 changed assets saved.", _session.Status);
        Assert.False(File.Exists(Path.Combine(_content.Root, "scenes", "Edited.json")));
        // Leaving out the scene file must not stop the assets: the save has cleared the manager's
        // changed mark.
        Assert.False(manager.IsChanged);
    }

    [Fact]
    public void The_create_asset_menu_makes_each_registered_type_under_its_default_name()
    {
        CreateAssetEntry[] entries = _session.Menu.Entries.ToArray();
        Assert.Contains(entries, e => e.MenuPath == "Voxel world/Voxel structure attribute" && e.AssetType == typeof(VoxelStructureAttributes));

        // Each file must get its plain default name, so this loop also requires that no two
        // entries share one; the second would be given a number.
        foreach (CreateAssetEntry e in entries)
        {
            DataAsset? made = _session.CreateAsset(e, "made");
            Assert.NotNull(made);
            Assert.IsType(e.AssetType, made);
            Assert.Equal($"made/{e.DefaultFileName}.json", made.AssetPath);
            Assert.True(File.Exists(Path.Combine(_content.Root, "made", e.DefaultFileName + ".json")));
        }
        // The name is taken by now, so the session adds " 1" before the extension instead of
        // overwriting the first asset.
        DataAsset? second = _session.CreateAsset(entries[0], "made");
        Assert.Equal($"made/{entries[0].DefaultFileName} 1.json", second!.AssetPath);

        // A folder that leads out of the content root is refused with null and a reason in the
        // status, and the directory must not be created on the way.
        Assert.Null(_session.CreateAsset(entries[0], "../outside"));
        Assert.StartsWith($"EDITOR: cannot create a {entries[0].AssetType.Name} in '../outside': ", _session.Status);
        Assert.False(Directory.Exists(Path.Combine(_content.Root, "..", "outside")));
    }

    /// <summary>A little-endian binary PLY of float positions and byte colours, as scanners write them.</summary>
    private string BinaryPly(string name, params (float X, float Y, float Z, byte R, byte G, byte B)[] points)
    {
        var file = new MemoryStream();
        file.Write(System.Text.Encoding.ASCII.GetBytes(
            $"ply\nformat binary_little_endian 1.0\nelement vertex {points.Length}\nproperty float x\nproperty float y\nproperty float z\n" +
            "property uchar red\nproperty uchar green\nproperty uchar blue\nend_header\n"));
        // One vertex is 15 bytes: three 4-byte floats at 0, 4 and 8, then the colour at 12 to 14.
        // The buffer can be reused for each point because MemoryStream copies the bytes on Write.
        var row = new byte[15];
        foreach ((float x, float y, float z, byte r, byte g, byte b) in points)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(row, x);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(row.AsSpan(4), y);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(row.AsSpan(8), z);
            (row[12], row[13], row[14]) = (r, g, b);
            file.Write(row);
        }
        string path = Path.Combine(_content.Root, name);
        File.WriteAllBytes(path, file.ToArray());
        return path;
    }

    [Fact]
    public void A_binary_ply_and_a_vox_model_import_through_the_scenes_store_into_the_structure_it_holds()
    {
        Assert.Equal(StructureContent.ManagerPath, _session.SceneVoxelManagerPath());
        // Grey and red match voxel types and blue does not, so two of the three points are stored
        // and one colour is reported missing.
        string ply = BinaryPly("scan.ply", (0.25f, 0f, 0f, 128, 128, 128), (0.75f, 0.5f, 0.25f, 255, 0, 0), (0f, 0f, 0.5f, 0, 0, 255));

        StructureImportResult fromPly = _session.Import(ply, "structures/Scan.json", StructureContent.ManagerPath, voxelsPerUnit: 4f);

        Assert.True(fromPly.Succeeded, fromPly.Error);
        Assert.Same(fromPly, _session.LastImport);
        // The bounds count the dropped blue point too. At four voxels per unit its z of 0.5
        // becomes height 2, which makes the height 3, although the two stored voxels only reach
        // height 1.
        Assert.Equal(["points read: 3", "points stored: 2", "missing colours: 1", "  0 0 255", "structure: structures/Scan.json created, bounds (4, 3, 3)"], fromPly.Lines);
        Assert.Equal("EDITOR: imported '" + ply + "': structure: structures/Scan.json created, bounds (4, 3, 3).", _session.Status);
        VoxelStructureAttributes held = _session.Assets.Load<VoxelStructureAttributes>("structures/Scan.json");
        // The import hands out the very object the store holds, so whoever loads this path sees
        // the imported data.
        Assert.Same(held, fromPly.Structure);
        // While editing, creation handling does not run: the object is loaded as the voxel writer's forced load does.
        VoxelObject shown = VoxelObjectBuilder.Create(_world, held, "Scan");
        shown.ForceInit();
        Assert.Equal(2, shown.GetFullVoxelsCount());
        // Four voxels per unit: (0.75, 0.5, 0.25) is voxel (3, 2, 1), stored with PLY z up as (3, 1, 2).
        Assert.Equal(2, held.GetValue(new Int3(3, 1, 2)));
        // Read through a new store, this shows that the grey point at x = 0.25 was also saved, as
        // voxel 1 at (1, 0, 0).
        Assert.Equal(1, _content.NewStore().Load<VoxelStructureAttributes>("structures/Scan.json").GetValue(new Int3(1, 0, 0)));

        // A model of the same structure, exported elsewhere and brought back over the one the scene holds.
        var green = new VoxelStructureAttributes
        {
            structureBounds = new Int3(2, 1, 1),
            VoxelStructParts = [new VoxelStructPart(new Int3(0, 0, 0), 3), new VoxelStructPart(new Int3(1, 0, 0), 3)],
        };
        VoxModel model = VoxStructures.Export(green, _content.Manager);
        // The stream has to be closed before the import opens the same file, hence the block
        // around the write.
        using (FileStream fs = File.Create(Path.Combine(_content.Root, "green.vox")))
        {
            model.Write(fs);
        }

        // A relative name is looked up in the content root, while the PLY above was given by its
        // full path.
        StructureImportResult fromVox = _session.Import("green.vox", "structures/Scan.json", StructureContent.ManagerPath);

        Assert.True(fromVox.Succeeded, fromVox.Error);
        Assert.Contains("structure: structures/Scan.json replaced, bounds (2, 1, 1)", fromVox.Lines);
        Assert.EndsWith("bounds (2, 1, 1); 1 voxel object showing it reloaded.", _session.Status);
        // Both structures have two voxels, so the count alone would not reveal a stale object. The
        // value at (1, 0, 0) does, as it goes from 1 to 3.
        Assert.Equal(2, shown.GetFullVoxelsCount());
        Assert.Equal(3, shown.GetVoxel(new Int3(1, 0, 0)));
        // The replacement fills the existing object instead of swapping it, so references taken
        // before the import stay valid.
        Assert.Same(held, fromVox.Structure);
        Assert.Equal(new Int3(2, 1, 1), held.structureBounds);
        Assert.Equal(3, held.GetValue(new Int3(1, 0, 0)));
        // The import saves what it changes, so nothing is left waiting for the next save.
        Assert.Empty(_session.Assets.ChangedAssets);
    }

    /// <summary>
    /// Each row is stopped for a different reason: no path, a wrong extension, a missing file, a
    /// target outside the content root, and a model whose only colour has no voxel type. The last
    /// column is a part of the message, not the whole.
    /// </summary>
    public static TheoryData<string, string, string> RefusedImports => new()
    {
        { "", "structures/S.json", "give the path of a .ply or .vox file." },
        { "model.obj", "structures/S.json", "'model.obj' is neither a .ply nor a .vox file." },
        { "missing.vox", "structures/S.json", "no .vox file" },
        { "scan.ply", "../S.json", "Structure asset: '../S.json'" },
        { "blue.ply", "structures/S.json", "nothing imported: none of the 1 points has the colour of a voxel type" },
    };

    [Theory]
    [MemberData(nameof(RefusedImports))]
    public void A_refused_import_shows_the_reason_and_writes_nothing(string file, string structure, string reason)
    {
        // Both models are written for every row, so the rows that name them get past the file
        // checks and fail for the reason they are meant to.
        BinaryPly("scan.ply", (0f, 0f, 0f, 255, 0, 0));
        BinaryPly("blue.ply", (0f, 0f, 0f, 0, 0, 255));

        StructureImportResult r = _session.Import(file, structure, StructureContent.ManagerPath);

        Assert.Equal(StructureImportOutcome.Refused, r.Outcome);
        Assert.Contains(reason, r.Error);
        Assert.StartsWith("EDITOR: cannot import ", _session.Status);
        Assert.Contains(reason, _session.Status);
        Assert.True(_world.Log.Contains("EDITOR: cannot import"));
        Assert.False(File.Exists(Path.Combine(_content.Root, "structures", "S.json")));
        // The row with "../S.json" would end up one level above the content root, so that place is
        // checked as well.
        Assert.False(File.Exists(Path.Combine(_content.Root, "..", "S.json")));
    }

    [Fact]
    public void In_play_the_session_does_nothing()
    {
        // Switched off after the scene has loaded, so the session exists and has a camera it could
        // move. Neither flight nor Ctrl+S may have an effect then, and the status stays empty.
        _world.IsEditing = false;
        _world.Input.SetMouseButton(MouseButton.Right, true);
        Frames(10, Key.W);
        Frames(1, Key.LeftCtrl, Key.S);

        Assert.Equal(CameraAt, CameraTransform.Position);
        Assert.Equal("", _session.Status);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors whose distance is at most the tolerance, measured over all
    /// three axes together and not per axis.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must have equal hash codes, and two close vectors can differ
        /// in every bit, so only a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

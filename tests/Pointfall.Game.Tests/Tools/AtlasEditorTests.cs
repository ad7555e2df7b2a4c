/*
 * Drives AtlasEditor with a simulated pointer over a small atlas image and checks the cell it
 * picks, the frames and texts it shows, the voxel type it edits and the palette file it writes.
 * The constructor wires the editor to plain UI elements and a manager, and PointAt moves the
 * pointer, optionally clicks, and runs one frame. Flags such as isEdit and packLineColorAtlas are
 * set before PointAt because the editor acts on them during that frame. Files go to a temporary
 * project folder that Dispose removes.
 */
using System.Numerics;
using Pointfall.Game.Tests.Fixtures;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;
using Pointfall.Platform.Storage;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Tests.Tools;

public sealed class AtlasEditorTests : IDisposable
{
    private const float ScreenHeight = 1080f;

    private readonly World _world = new(seed: 2);
    private readonly AtlasEditor _editor;
    private readonly string _project = Path.Combine(Path.GetTempPath(), "pointfall-atlas-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A 16-cell atlas shown as a 512 × 512 image on an unscaled canvas (one canvas unit per pixel),
    /// anchored at the bottom-left corner; the atlas pixel (x, y) has the colour (x/16, y/16, 0.5).
    /// </summary>
    public AtlasEditorTests()
    {
        _world.Log.ConsoleEnabled = false;
        SceneObject canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().ScaleWithScreenSize = false;
        RectTransform Element(string name, Vector2 size)
        {
            RectTransform rt = _world.CreateObject(name, canvas).AddComponent<RectTransform>();
            // With anchors and pivot at zero, AnchoredPosition is the element's bottom-left
            // corner, so expected positions are simply cell × 32.
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, size, Vector2.Zero);
            return rt;
        }
        var atlas = new Texture2D(16, 16);
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                atlas.SetPixel(x, y, new Color(x / 16f, y / 16f, 0.5f, 1f));
            }
        }
        // One pixel that breaks the gradient: the formula would give (0.3125, 0.4375, 0.5) here,
        // so red proves that exactly cell (5, 7) was read.
        atlas.SetPixel(5, 7, Color.Red);
        _editor = _world.CreateObject("Atlas Editor").AddComponent<AtlasEditor>(e =>
        {
            // 512 units over 16 cells makes a cell 32 units wide, which is also the size of both
            // frames.
            e.atlasPos = Element("Atlas", new Vector2(512f, 512f));
            e.frame = Element("Frame", new Vector2(32f, 32f));
            e.frameFixed = Element("Frame Fixed", new Vector2(32f, 32f));
            e.frameFixedImage = e.frameFixed.SceneObject.AddComponent<Image>();
            e.colorImage = Element("Colour", new Vector2(40f, 40f)).SceneObject.AddComponent<Image>();
            e.lastColorImage = Element("Last Colour", new Vector2(40f, 40f)).SceneObject.AddComponent<Image>();
            e.coordText = Element("Coords", new Vector2(100f, 20f)).SceneObject.AddComponent<Text>();
            e.coordTextFixed = Element("Coords Fixed", new Vector2(100f, 20f)).SceneObject.AddComponent<Text>();
            // The tests count on the starting state of these types: type 3 sits at cell (3, 0) in
            // white, and type 2 has atlasX 2.
            e.manager = VoxelTestWorld.MakeManager(9, atlasSize: 16);
            e.atlas = atlas;
            // Replaces the default folder, so packing does not write into the real content or data
            // folder.
            e.ProjectFolder = _project;
        });
    }

    public void Dispose()
    {
        // The folder exists only after a test that packs or creates it, and deleting a missing one
        // would throw.
        if (Directory.Exists(_project))
        {
            Directory.Delete(_project, recursive: true);
        }
    }

    /// <summary>Puts the pointer at a canvas position (origin bottom-left) and runs a frame, optionally clicking.</summary>
    private void PointAt(float x, float y, bool click = false)
    {
        // Pointer positions count from the top of the screen and the canvas from the bottom, so y
        // = 40 becomes 1080 - 40 = 1040.
        _world.Input.PointerPosition = new Vector2(x, ScreenHeight - y);
        if (click)
        {
            _world.Input.SetMouseButton(MouseButton.Left, true);
        }
        _world.Step();
        // Released after the frame, so the press lasts one step and the next PointAt does not
        // click unless asked.
        _world.Input.SetMouseButton(MouseButton.Left, false);
    }

    /// <summary>
    /// The rows fit rounding (position - image corner) / 32 - 0.5 to the nearest whole number, with
    /// halves going to the even one. For x = 100 that is 2.625, so cell 3; 32 gives 0.5 and cell 0;
    /// 64 gives 1.5 and cell 2. Positions outside the image are not clamped here: -50 gives -2 and
    /// 600 gives 18.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 0f, 0f, 3, 1)]
    [InlineData(200f, 40f, 100f, 0f, 3, 1)]
    [InlineData(31.99f, 0f, 0f, 0f, 0, 0)]
    [InlineData(32f, 32f, 0f, 0f, 0, 0)]
    [InlineData(64f, 64f, 0f, 0f, 2, 2)]
    [InlineData(511f, 511f, 0f, 0f, 15, 15)]
    [InlineData(-50f, 600f, 0f, 0f, -2, 18)]
    [InlineData(100f, 340f, 0f, 300f, 3, 1)]
    public void ToAtlas_gives_the_cell_holding_the_position_borders_going_to_the_even_cell(float x, float y, float imageX, float imageY, int cellX, int cellY)
    {
        _editor.atlasPos!.AnchoredPosition = new Vector2(imageX, imageY);
        Assert.Equal(new Int2(cellX, cellY), _editor.ToAtlas(new Vector2(x, y)));
    }

    [Fact]
    public void ToAtlas_follows_the_image_rectangle_whatever_its_pivot()
    {
        // Centred pivot at (256, 256): the same rectangle as the bottom-left image at the origin.
        _editor.atlasPos!.Set(Vector2.Zero, Vector2.Zero, new Vector2(256f, 256f), new Vector2(512f, 512f));
        Assert.Equal(new Int2(3, 1), _editor.ToAtlas(new Vector2(100f, 40f)));
    }

    /// <summary>
    /// Unlike ToAtlas, the frame keeps to cells 0 to 15: x = -40 ends at 0, and y = 2000 or x =
    /// 9000 at 15.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 3, 1)]
    [InlineData(-40f, 100f, 0, 3)]
    [InlineData(100f, 2000f, 3, 15)]
    [InlineData(9000f, -5f, 15, 0)]
    public void The_frame_follows_the_clamped_cell_under_the_pointer_with_its_coordinates_and_colour(float x, float y, int cellX, int cellY)
    {
        PointAt(x, y);

        Assert.Equal(new Int2(cellX, cellY), _editor.pos);
        Assert.Equal(new Vector2(cellX * 32f, cellY * 32f), _editor.frame!.AnchoredPosition);
        Assert.Equal($"({cellX}, {cellY})", _editor.coordText!.Value);
        Assert.Equal(_editor.atlas!.GetPixel(cellX, cellY), _editor.colorImage!.Color);
        // Hovering alone must not fill the text that belongs to the clicked cell.
        Assert.Equal("", _editor.coordTextFixed!.Value);
    }

    [Fact]
    public void A_click_outside_edit_mode_moves_the_fixed_frame_and_changes_no_voxel_type()
    {
        VoxelAttributes three = _editor.manager!.voxel[3]!;
        // 5 × 32 + 16 = 176 and 7 × 32 + 16 = 240 is the centre of cell (5, 7), well away from the
        // rounding at the borders. The second call only hovers over (3, 1), to show that the fixed
        // frame stays behind.
        PointAt(5 * 32 + 16, 7 * 32 + 16, click: true);
        PointAt(100f, 40f);

        Assert.Equal(new Vector2(160f, 224f), _editor.frameFixed!.AnchoredPosition);
        Assert.Equal("(5, 7)", _editor.coordTextFixed!.Value);
        Assert.Equal(Color.Red, _editor.lastColorImage!.Color);
        // Cyan (0, 1, 1) is the complement of the clicked red, which keeps the frame visible on
        // its cell.
        Assert.Equal(Color.Cyan, _editor.frameFixedImage!.Color);
        Assert.Equal("(3, 1)", _editor.coordText!.Value);
        Assert.Equal((3, 0, Color.White), (three.atlasX, three.atlasY, three.color));
        Assert.False(three.IsChanged);
    }

    [Fact]
    public void A_click_in_edit_mode_gives_the_voxel_type_the_cell_and_its_colour()
    {
        _editor.isEdit = true;
        _editor.voxelId = 3;

        PointAt(5 * 32 + 16, 7 * 32 + 16, click: true);

        VoxelAttributes three = _editor.manager!.voxel[3]!;
        Assert.Equal((5, 7, new Color(1, 0, 0, 1)), (three.atlasX, three.atlasY, three.color));
        Assert.True(three.IsChanged);
        Assert.Equal(new Color(0, 1, 1, 1), _editor.frameFixedImage!.Color);
        // The neighbouring type keeps its own cell, so only the chosen voxelId was edited.
        Assert.Equal((byte)2, _editor.manager.voxel[2]!.atlasX);
    }

    /// <summary>
    /// 10 is just past the last index and -1 just before the first; 0 is refused as well, although
    /// it lies inside the range the message prints.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_click_in_edit_mode_on_a_missing_voxel_type_logs_an_error_and_changes_nothing(int voxelId)
    {
        _editor.isEdit = true;
        _editor.voxelId = voxelId;

        PointAt(5 * 32 + 16, 7 * 32 + 16, click: true);

        LogEntry error = Assert.Single(_world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"ATLAS: voxelId {voxelId} is not a voxel type of 'Manager' (0 to 9); the click changed nothing.", error.Message);
        // The refusal comes before the fixed frame and its text are updated, while the hover frame
        // has already moved to (5 × 32, 7 × 32) = (160, 224).
        Assert.Equal("", _editor.coordTextFixed!.Value);
        Assert.Equal(Vector2.Zero, _editor.frameFixed!.AnchoredPosition);
        Assert.Equal(new Vector2(160f, 224f), _editor.frame!.AnchoredPosition);
    }

    [Fact]
    public void Packing_ten_types_colours_pixels_one_to_nine_and_blackens_ten_to_254_in_a_new_folder()
    {
        VoxelManagerAttribute m = _editor.manager!;
        for (int k = 1; k <= 9; k++)
        {
            // Each type gets its own colour, (20, 235, 7) for 1 up to (180, 75, 7) for 9, so a
            // palette shifted by one would be noticed. Whole byte values come through the PNG
            // unchanged, which allows exact comparison.
            m.voxel[k]!.color = Color.FromBytes((byte)(k * 20), (byte)(255 - k * 20), 7);
        }
        _editor.packLineColorAtlas = true;

        // The pointer position is irrelevant; the call runs the frame in which the editor sees the
        // flag, packs once and clears it.
        PointAt(0f, 0f);

        Assert.False(_editor.packLineColorAtlas);
        string file = Path.Combine(_project, "Assets", "Voxel Assets", "PLYPoints", "linePalette.png");
        Texture2D png = Texture2D.LoadPng(File.ReadAllBytes(file));
        Assert.Equal((256, 1), (png.Width, png.Height));
        for (int i = 0; i < 256; i++)
        {
            Color expected = i switch
            {
                0 or 255 => Color.Clear,
                <= 9 => m.voxel[i]!.color,
                _ => Color.Black,
            };
            Assert.Equal(expected, png.GetPixel(i, 0));
        }
        Assert.True(_world.Log.Contains("ATLAS: wrote the line palette to " + file));
    }

    [Fact]
    public void Packing_replaces_an_earlier_file_and_a_range_that_starts_too_late_writes_no_pixel()
    {
        string file = Path.Combine(_project, "Assets", "Voxel Assets", "PLYPoints", "linePalette.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // This text is not a PNG, so loading the file below succeeds only if it was replaced
        // completely.
        File.WriteAllText(file, "an older palette");
        // The range begins at 200, far beyond the last type 9. Not even the black filling is
        // written then, yet a fully transparent image is still saved.
        _editor.lineAtlasIndexBounds = new Int2(200, 256);
        _editor.packLineColorAtlas = true;

        PointAt(0f, 0f);

        Texture2D png = Texture2D.LoadPng(File.ReadAllBytes(file));
        Assert.All(png.GetPixels(), c => Assert.Equal(Color.Clear, c));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_palette_goes_into_the_content_folder_when_editing_and_the_data_folder_in_play(bool editing)
    {
        // Uses an editor of its own because _editor had its ProjectFolder overridden. The mode is
        // set before the component is added, since it decides the default folder.
        var other = new World { IsEditing = editing };
        AtlasEditor fresh = other.CreateObject("Atlas").AddComponent<AtlasEditor>();

        string expected = editing ? DataFolders.ResolveContentDir() : DataFolders.ResolveDataDir(Environment.GetCommandLineArgs());
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(fresh.ProjectFolder));
        Assert.Equal(Path.Combine(fresh.ProjectFolder, "Assets", "Voxel Assets", "PLYPoints", "linePalette.png"), fresh.LinePaletteFullPath());
    }

    [Fact]
    public void A_linked_folder_cannot_carry_the_palette_out_of_its_folder()
    {
        string outside = Directory.CreateTempSubdirectory("pf-outside-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(_project, "Assets"));
            // The path still reads as lying inside the project while its real target is elsewhere,
            // so comparing path text would not notice. The check has to follow the link, and it
            // throws when the path is asked for, before anything is written.
            Directory.CreateSymbolicLink(Path.Combine(_project, "Assets", "Voxel Assets"), outside);
            var ex = Assert.Throws<InvalidOperationException>(_editor.LinePaletteFullPath);
            Assert.Contains("leaves the folder", ex.Message);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}

/*
 * Pins the arithmetic and tables that voxel code builds on: rounding to cells, world points to map
 * cells, atlas coordinates, face tables and a few small value types. Most checks call static
 * helpers directly; the mapping test also needs a world, because it reads a real transform. The
 * face table test matters to the reference mesher too, which takes its neighbours and corners from
 * the same tables and could not reveal a mistake in them by itself.
 */
using System.Numerics;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using SharedAssetsTools;

namespace Pointfall.Game.Tests.Voxels;

public sealed class VoxelDataTests
{
    /// <summary>
    /// A plain cast to int would turn -0.001 into 0 and place a point just outside the map in its
    /// first cell.
    /// </summary>
    [Theory]
    [InlineData(3.999f, 3)]
    [InlineData(-0.001f, -1)]
    [InlineData(-1.0f, -1)]
    [InlineData(0f, 0)]
    [InlineData(2f, 2)]
    public void GetIntPos_rounds_towards_negative_infinity(float v, int expected) =>
        Assert.Equal(new Int3(expected, expected, expected), VoxelData.GetIntPos(new Vector3(v, v, v)));

    /// <summary>
    /// Each result is the offset from the object, turned into its local axes, times 16 and rounded
    /// down: 0.07 × 16 = 1.12 gives cell 1. In the row turned by 90 degrees about Y, world +x is
    /// local +z, so an offset of 0.5 gives z = 8. In the row turned about X, world −y is local +z,
    /// so 0.3 × 16 = 4.8 gives z = 4.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Int3> Mappings => new()
    {
        // object position, euler, scale, world point, map position
        { Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(0.07f, 0f, 0.9999f), new Int3(1, 0, 15) },
        { Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(0.0625f, 0f, 0f), new Int3(1, 0, 0) },
        { Vector3.Zero, Vector3.Zero, Vector3.One, new Vector3(-0.001f, 0f, 0f), new Int3(-1, 0, 0) },
        { new Vector3(10, 0, 0), new Vector3(0, 90, 0), Vector3.One, new Vector3(10.5f, 0.01f, 0f), new Int3(0, 0, 8) },
        // Scale plays no part: 16 cells per metre from the object's position.
        { new Vector3(1, 2, 3), Vector3.Zero, new Vector3(2, 2, 2), new Vector3(1.5f, 2.25f, 3.0f), new Int3(8, 4, 0) },
        { new Vector3(0, 0, 0), new Vector3(90, 0, 0), Vector3.One, new Vector3(0.01f, -0.3f, 0.01f), new Int3(0, 0, 4) },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void World_points_map_to_cells_by_position_and_rotation_only(Vector3 position, Vector3 euler, Vector3 scale, Vector3 point, Int3 expected)
    {
        var world = new World();
        SceneObject o = world.CreateObject("o");
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.Euler(euler.X, euler.Y, euler.Z);
        o.Transform.LocalScale = scale;
        Assert.Equal(expected, VoxelData.GetArrayPosFromTransform(point, o.Transform));
    }

    [Fact]
    public void Face_tables_wind_outwards_and_match_their_neighbour_offsets()
    {
        Assert.Equal(16, VoxelData.voxelsInMeter);
        Assert.Equal(0.244140625f, VoxelData.voxelMass);
        Assert.Equal(1000f / (16 * 16 * 16), VoxelData.voxelMass);
        Assert.Equal(0.0625f, VoxelData.voxelSize());
        Assert.Equal(0.03125f, VoxelData.NormalizedVoxelTetureSize(32));
        Assert.Equal(new Vector2(0.09375f, 0.15625f), VoxelData.GetTextureCoordInAtlas(new Vector2(3, 5), 32));
        var centre = new Vector3(0.5f);
        for (int f = 0; f < 6; f++)
        {
            Vector3 outward = VoxelData.faceChecks[f].ToVector3();
            Vector3[] c = Enumerable.Range(0, 4).Select(j => VoxelData.vertexCoords[VoxelData.trisCoords[f, j]]).ToArray();
            foreach (Vector3 corner in c)
            {
                // Every corner of the face lies on the cube side the neighbour offset points at.
                Assert.Equal(0.5f, Vector3.Dot(corner - centre, outward));
            }
            // These are the two triangles the mesher emits for a face, 0-1-2 and 2-1-3. Both cross
            // products must point outwards, or half of the face would wind the other way.
            foreach ((Vector3 a, Vector3 b, Vector3 d) in new[] { (c[0], c[1], c[2]), (c[2], c[1], c[3]) })
            {
                Vector3 n = Vector3.Cross(b - a, d - a);
                Assert.Equal(outward, Vector3.Normalize(n));
            }
        }
    }

    [Fact]
    public void Shared_value_types_keep_their_values()
    {
        // Components are bytes and wrap on overflow: 200 × 2 = 400, and 400 − 256 = 144.
        Vector3Byte s = Vector3Byte.Scale(new Vector3Byte(200, 2, 3), new Vector3Byte(2, 2, 2));
        Assert.Equal((144, 4, 6), (s.x, s.y, s.z));
        // The constructor argument must remain as the default after value is overwritten.
        var d = new DoubleInt(5) { value = 9 };
        Assert.Equal(9, d.value);
        Assert.Equal(5, d.defaultValue);
        Assert.Equal(0, new Pointfall.Game.Voxels.Voxel().id);
        Assert.Equal(Int3.Zero, new Pointfall.Game.Voxels.Voxel().pos);
    }
}

using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>
/// The voxel world's constants: cell size and mass, the unit-cube tables a voxel face is built from,
/// and the mapping from world points to map positions. Every table is written once by the static
/// initialiser and only read afterwards, so worker threads building surfaces read it without a lock.
/// </summary>
public static class VoxelData
{
    /// <summary>Voxels per metre along each axis.</summary>
    public static readonly int voxelsInMeter = 16;

    /// <summary>Mass of one voxel in kilograms: 1000 kg/m³ times (1/16 m)³.</summary>
    public static readonly float voxelMass = 0.244140625f;

    /// <summary>Corners of the unit cube.</summary>
    public static readonly Vector3[] vertexCoords =
    [
        new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
        new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1),
    ];

    /// <summary>Per face (top, bottom, +x, −x, +z, −z) the offset of the neighbour across it.</summary>
    public static readonly Int3[] faceChecks =
    [
        new(0, 1, 0), new(0, -1, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1),
    ];

    /// <summary>
    /// Per face its corners c0..c3 as indices into <see cref="vertexCoords"/>. The triangles
    /// (c0, c1, c2) and (c2, c1, c3) wind clockwise seen from outside the cell.
    /// </summary>
    public static readonly byte[,] trisCoords =
    {
        { 3, 7, 2, 6 },
        { 1, 5, 0, 4 },
        { 1, 2, 5, 6 },
        { 4, 7, 0, 3 },
        { 5, 6, 4, 7 },
        { 0, 3, 1, 2 },
    };

    /// <summary>Atlas-cell corner offsets in the order faces emit them, paired with c0..c3.</summary>
    public static readonly Int2[] uvCoords = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];

    /// <summary>Width of one atlas cell in texture coordinates.</summary>
    public static float NormalizedVoxelTetureSize(int _textureAtlasSizeInBlocks) => 1f / _textureAtlasSizeInBlocks;

    /// <summary>Edge of one cell in metres.</summary>
    public static float voxelSize() => 1f / voxelsInMeter;

    /// <summary>Texture coordinate of corner (0, 0) of atlas cell <paramref name="_idx"/>.</summary>
    public static Vector2 GetTextureCoordInAtlas(Vector2 _idx, int _textureAtlasSizeInBlocks) =>
        new(_idx.X / _textureAtlasSizeInBlocks, _idx.Y / _textureAtlasSizeInBlocks);

    /// <summary>Each component rounded towards negative infinity.</summary>
    public static Int3 GetIntPos(Vector3 _pos) =>
        new((int)MathF.Floor(_pos.X), (int)MathF.Floor(_pos.Y), (int)MathF.Floor(_pos.Z));

    /// <summary>
    /// Map position of a world point in the grid of the object at <paramref name="_transform"/>:
    /// ⌊R⁻¹((p − O) · 16)⌋. The grid follows the object's position and rotation but not its scale;
    /// the result may lie outside the object's bounds. A point on a cell face belongs to the cell on
    /// its positive side; so that a turned grid keeps that rule, rotated coordinates within
    /// <see cref="FaceTolerance"/> of a face are taken as lying on it (single-precision rotation
    /// turns 8 into 7.9999995).
    /// </summary>
    public static Int3 GetArrayPosFromTransform(Vector3 _pos, Transform _transform)
    {
        Vector3 scaled = (_pos - _transform.Position) * voxelsInMeter;
        Quaternion r = _transform.Rotation;
        if (r.IsIdentity)
        {
            return GetIntPos(scaled);
        }
        Vector3 local = Vector3.Transform(scaled, Quaternion.Inverse(r));
        return GetIntPos(new Vector3(SnapToFace(local.X), SnapToFace(local.Y), SnapToFace(local.Z)));
    }

    /// <summary>Distance in cells (about 6 µm) within which a rotated coordinate counts as lying on a cell face.</summary>
    public const float FaceTolerance = 1e-4f;

    private static float SnapToFace(float v)
    {
        float face = MathF.Round(v);
        return MathF.Abs(v - face) < FaceTolerance ? face : v;
    }
}

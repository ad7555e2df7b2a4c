using System.Runtime.CompilerServices;
using Pointfall.Platform.Math;

namespace Pointfall.Game.Voxels;

/// <summary>
/// Position index of a structure's entry list that answers "first entry at this position" in O(1).
/// Entries inside <c>structureBounds</c> are found through a dense array of list indices (x outer,
/// z inner), others through a dictionary. The index is current only while three things are as it
/// saw them: the list object, the list's own modification counter (which every add, remove, insert,
/// clear, sort and element replacement advances) and the structure's edit version (advanced when
/// the asset is marked changed, as the inspector and the authoring tools do after any edit, an
/// entry moved in place included). A hit is also checked against the entry's own position, which
/// catches an entry moved in place by code that told no one.
/// </summary>
internal sealed class VoxelStructureIndex
{
    /// <summary>Dense arrays beyond this many cells fall back to the dictionary alone.</summary>
    private const long MaxDenseCells = 1L << 24;

    private int[]? _dense;
    private Int3 _denseSize;
    private Dictionary<Int3, int>? _sparse;
    private List<VoxelStructPart>? _list;
    private int _count = -1;
    private int _listVersion;
    private int _editVersion;

    public VoxelStructPart? First(VoxelStructureAttributes s, Int3 key)
    {
        EnsureFresh(s);
        int i = Find(key);
        if (i < 0)
        {
            return null;
        }
        VoxelStructPart part = s.VoxelStructParts[i];
        if (part.pos == key)
        {
            return part;
        }
        // An entry was moved in place: rebuild once and answer from the fresh index.
        Build(s);
        i = Find(key);
        return i < 0 ? null : s.VoxelStructParts[i];
    }

    /// <summary>Records an entry just appended at the end of the list, if the index was current before.</summary>
    public void Appended(VoxelStructureAttributes s, VoxelStructPart part)
    {
        List<VoxelStructPart> list = s.VoxelStructParts;
        // One add advances the list's counter by exactly one; anything else happened in between.
        if (!CanReadVersion || !ReferenceEquals(_list, list) || _count != list.Count - 1 || s.structureBounds != _denseSize ||
            _editVersion != s.EditVersion || ListVersion(list) != unchecked(_listVersion + 1))
        {
            _list = null;
            return;
        }
        int index = list.Count - 1;
        if (Find(part.pos) < 0)
        {
            Put(part.pos, index);
        }
        _count = list.Count;
        _listVersion = ListVersion(list);
    }

    private void EnsureFresh(VoxelStructureAttributes s)
    {
        List<VoxelStructPart> list = s.VoxelStructParts;
        if (CanReadVersion && ReferenceEquals(_list, list) && _count == list.Count && s.structureBounds == _denseSize &&
            _editVersion == s.EditVersion && _listVersion == ListVersion(list))
        {
            return;
        }
        Build(s);
    }

    /// <summary>
    /// The list's private modification counter, the one its enumerator checks; reading it costs a
    /// field load and sees every change made through the list's own members. On a runtime whose
    /// list has no such counter every lookup rebuilds: slow, never wrong.
    /// </summary>
    private static int ListVersion(List<VoxelStructPart> list) => CanReadVersion ? RawListVersion(list) : 0;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int RawListVersion(List<VoxelStructPart> list);

    private static readonly bool CanReadVersion = ProbeVersion();

    private static bool ProbeVersion()
    {
        try
        {
            var probe = new List<VoxelStructPart>();
            int before = RawListVersion(probe);
            probe.Add(new VoxelStructPart(default, 0));
            return RawListVersion(probe) != before;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    private void Build(VoxelStructureAttributes s)
    {
        List<VoxelStructPart> list = s.VoxelStructParts;
        Int3 b = s.structureBounds;
        long cells = b.X > 0 && b.Y > 0 && b.Z > 0 ? (long)b.X * b.Y * b.Z : 0;
        _denseSize = b;
        if (cells > 0 && cells <= MaxDenseCells)
        {
            if (_dense is null || _dense.Length != cells)
            {
                _dense = new int[cells];
            }
            else
            {
                Array.Clear(_dense);
            }
        }
        else
        {
            _dense = null;
        }
        _sparse?.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            Int3 p = list[i].pos;
            if (Find(p) < 0)
            {
                Put(p, i);
            }
        }
        _list = list;
        _count = list.Count;
        _listVersion = ListVersion(list);
        _editVersion = s.EditVersion;
    }

    private int Find(Int3 p)
    {
        if (_dense is not null && InDense(p))
        {
            return _dense[DenseIndex(p)] - 1;
        }
        return _sparse is not null && _sparse.TryGetValue(p, out int i) ? i : -1;
    }

    private void Put(Int3 p, int index)
    {
        if (_dense is not null && InDense(p))
        {
            _dense[DenseIndex(p)] = index + 1;
        }
        else
        {
            (_sparse ??= new Dictionary<Int3, int>())[p] = index;
        }
    }

    private bool InDense(Int3 p) =>
        (uint)p.X < (uint)_denseSize.X && (uint)p.Y < (uint)_denseSize.Y && (uint)p.Z < (uint)_denseSize.Z;

    private int DenseIndex(Int3 p) => (p.X * _denseSize.Y + p.Y) * _denseSize.Z + p.Z;
}

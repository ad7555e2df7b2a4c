namespace Pointfall.Game.Tools;

/// <summary>A voxel-editor file that cannot be read: <see cref="ByteOffset"/> is where in the file reading stopped.</summary>
public sealed class VoxReadException : Exception
{
    public VoxReadException(long byteOffset, string problem)
        : base($"byte offset {byteOffset}: {problem}")
    {
        ByteOffset = byteOffset;
        Problem = problem;
    }

    public long ByteOffset { get; }

    public string Problem { get; }
}

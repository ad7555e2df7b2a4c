namespace Pointfall.Platform.Storage;

/// <summary>
/// A bad value deep inside a field; each level it passes through adds its part of the field path
/// ("parts", "[3]", ".pos"), and the component or asset reader turns it into a <see cref="ContentException"/>.
/// Thrown only on failure, so reading pays nothing for the paths.
/// </summary>
internal sealed class ValueError : Exception
{
    private readonly List<string> _segments = new();

    public ValueError(string problem)
        : base(problem)
    {
    }

    public ValueError()
    {
    }

    public ValueError(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ValueError Prepend(string segment)
    {
        _segments.Insert(0, segment);
        return this;
    }

    public string FieldPath => string.Concat(_segments);
}

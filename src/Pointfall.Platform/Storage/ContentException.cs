namespace Pointfall.Platform.Storage;

/// <summary>
/// A scene or asset file that cannot be read or written as it stands. The message names the file,
/// and where they apply the object, the component and the field, and says what was expected.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ContentException()
    {
    }
}

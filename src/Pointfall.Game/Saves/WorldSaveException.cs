namespace Pointfall.Game.Saves;

/// <summary>A saved game that cannot be loaded; the message finishes "The save was not loaded: ...".</summary>
public sealed class WorldSaveException : Exception
{
    public WorldSaveException(string message)
        : base(message)
    {
    }

    public WorldSaveException()
    {
    }

    public WorldSaveException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

using System.Text.Json;

namespace Pointfall.Platform.Storage;

/// <summary>A reader for values that hold no references (object placement, settings in files).</summary>
internal static class PlainValues
{
    private static readonly NoReferences None = new();

    public static object? Read(JsonElement e, ValueShape shape) => new ValueReader(None, 1 << 20).Read(e, shape);

    private sealed class NoReferences : IReferenceReader
    {
        public object ReadReference(JsonElement value, ValueShape shape) => throw new ValueError($"expected {shape.Expected}; references are not allowed here.");
    }
}

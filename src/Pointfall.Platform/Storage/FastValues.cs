using System.Text.Json;

namespace Pointfall.Platform.Storage;

/// <summary>Typed writers the compiled field accessors call, so that common values are written without boxing.</summary>
internal static class FastValues
{
    public static void WriteInt(Utf8JsonWriter w, int value) => w.WriteNumberValue(value);

    public static void WriteBool(Utf8JsonWriter w, bool value) => w.WriteBooleanValue(value);
}

using System.Text.Json;

namespace Pointfall.Platform.Storage;

/// <summary>Writes reference values (objects, components, assets) while a file is written.</summary>
internal interface IReferenceWriter
{
    /// <summary>Writes the reference for a non-null value; throws <see cref="ValueError"/> when it cannot be stored.</summary>
    void WriteReference(Utf8JsonWriter writer, object value, ValueShape shape);
}

using System.Text.Json;

namespace Pointfall.Platform.Storage;

/// <summary>Writes reference values (objects, components, assets) while a file is written.</summary>
internal interface IReferenceWriter
{
    /// <summary>Writes the reference for a non-null value; throws <see cref="ValueError"/> when it cannot be stored.</summary>
    void WriteReference(Utf8JsonWriter writer, object value, ValueShape shape);

    /// <summary>The content path of a shared resource (a material or mesh file), or null to write it inline.</summary>
    string? PathOf(object resource);
}

using System.Text.Json;

namespace Pointfall.Platform.Storage;

/// <summary>Resolves reference values (objects, components, assets) while a file is read.</summary>
internal interface IReferenceReader
{
    /// <summary>The referenced object for a non-null JSON object value; throws <see cref="ValueError"/> on a bad reference.</summary>
    object ReadReference(JsonElement value, ValueShape shape);
}

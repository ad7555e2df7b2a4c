namespace Pointfall.Platform.Storage;

/// <summary>
/// The values a stored number (or each component of a stored vector) may take when it comes from a
/// file or the inspector: a value outside is refused with an error naming the field, since the
/// engine cannot use it (a negative radius, a size the physics broad phase refuses).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}

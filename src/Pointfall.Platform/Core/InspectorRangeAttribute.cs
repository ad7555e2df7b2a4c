namespace Pointfall.Platform.Core;

/// <summary>
/// The inspector edits the numeric field with a slider from <see cref="Min"/> to <see cref="Max"/>.
/// Only an editing aid: code and scene data may still store values outside the range.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InspectorRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}

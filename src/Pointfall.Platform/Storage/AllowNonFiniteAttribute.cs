namespace Pointfall.Platform.Storage;

/// <summary>A stored float field that may hold NaN or an infinity from a file (every other field must be finite).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AllowNonFiniteAttribute : Attribute;

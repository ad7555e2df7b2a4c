namespace Pointfall.Platform.Core;

/// <summary>Help text the inspector shows when the pointer rests on a stored field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TooltipAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

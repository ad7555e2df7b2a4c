namespace Pointfall.Platform.Core;

/// <summary>Marks a non-public field as stored: copied on clone and written to scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;

/// <summary>Keeps a public field out of clones and scene files; it starts at its construction value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>Adding the component first adds each listed component type the object lacks.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequiresAttribute : Attribute
{
    public RequiresAttribute(params Type[] types)
    {
        Types = types;
    }

    public Type[] Types { get; }
}

/// <summary>The behaviour's frame handler also runs while a scene is open for editing.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsInEditorAttribute : Attribute;

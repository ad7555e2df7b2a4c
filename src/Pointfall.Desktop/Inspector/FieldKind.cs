namespace Pointfall.Desktop.Inspector;

/// <summary>How the inspector edits a stored field, decided by the field's type.</summary>
public enum FieldKind
{
    Bool,
    Integer,
    Real,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Int2,
    Int3,

    /// <summary>A scene object, component, asset, mesh or texture: shown by name, not edited in place.</summary>
    Reference,

    /// <summary>An array or list: its elements are edited one by one; lists also grow and shrink.</summary>
    List,

    /// <summary>A plain serialisable class or struct held inline: its own stored fields are edited.</summary>
    Nested,

    Unsupported,
}

namespace Pointfall.Platform.Storage;

/// <summary>
/// What a stored value of one declared type is: it decides how the value is written to and read from
/// JSON, and which editor the inspector gives the field. <see cref="Unsupported"/> types cannot be stored.
/// </summary>
public enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Single,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Int2,
    Int3,
    Matrix,
    Array,
    List,
    Plain,
    SceneObject,
    Transform,
    Component,
    Asset,
    Texture,
    Audio,
    Material,
    Mesh,
    Queue,
}

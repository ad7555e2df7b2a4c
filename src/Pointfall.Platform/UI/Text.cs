using Pointfall.Platform.Core;

namespace Pointfall.Platform.UI;

/// <summary>
/// A string drawn inside its element's rectangle with the UI font, <see cref="FontSize"/> in canvas
/// units (scaled with the canvas like everything else). Lets touches through by default.
/// </summary>
public sealed class Text : Graphic
{
    [Stored]
    private string _value = "";

    [Stored]
    private float _fontSize = 28f;

    [Stored]
    private TextAlignment _alignment = TextAlignment.UpperLeft;

    public Text()
        : base(acceptsTouches: false)
    {
    }

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Height of a line in canvas units; at least 1.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(1f, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }
}

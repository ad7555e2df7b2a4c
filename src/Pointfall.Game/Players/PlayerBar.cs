using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Game.Players;

/// <summary>One survival stat, 0 to 100, shown as a row of image segments; held inline by the player.</summary>
[Serializable]
public sealed class PlayerBar
{
    [InspectorRange(0f, 100f)]
    public int value;

    /// <summary>The bar's segments, from the first.</summary>
    public Image[] bar = [];

    /// <summary>
    /// Stores <paramref name="_value"/> as given and shows segment i exactly when
    /// value × 0.01 × segments ≥ i in single precision, so segment 0 shows even at 0.
    /// </summary>
    public void SetValue(int _value)
    {
        value = _value;
        float share = _value * 0.01f;
        float filled = share * bar.Length;
        for (int i = 0; i < bar.Length; i++)
        {
            if (bar[i] is { } segment)
            {
                segment.Visible = filled >= i;
            }
        }
    }

    /// <summary>Adds <paramref name="_value"/> and shows the sum clamped to 0..100.</summary>
    public void AddValue(int _value)
    {
        value += _value;
        SetValue(System.Math.Clamp(value, 0, 100));
    }
}

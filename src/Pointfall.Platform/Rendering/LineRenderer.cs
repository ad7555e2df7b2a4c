/*
 * Holds a polyline's points, end colours and end widths for whoever walks RenderScene's line list.
 * Set PositionCount first, then fill each point with SetPosition, which does not grow the array.
 */
using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Platform.Rendering;

/// <summary>A polyline in world space (or the object's space) with colours blended from start to end.</summary>
public sealed class LineRenderer : RenderComponent
{
    [Stored]
    private Vector3[] _positions = new Vector3[2];

    [Stored]
    private Color _startColor = Color.White;

    [Stored]
    private Color _endColor = Color.White;

    [Stored]
    private float _startWidth = 0.01f;

    [Stored]
    private float _endWidth = 0.01f;

    [Stored]
    private bool _useWorldSpace = true;

    public int PositionCount
    {
        get => _positions.Length;
        // Resizing keeps the leading points and puts new ones at the origin: going from 2 to 4
        // leaves points 2 and 3 at zero. A negative count becomes 0.
        set => Array.Resize(ref _positions, System.Math.Max(0, value));
    }

    public Vector3 GetPosition(int i) => _positions[i];

    public void SetPosition(int i, Vector3 p) => _positions[i] = p;

    /// <summary>
    /// The live array, not a copy; a list taken before PositionCount changes still shows the old
    /// array.
    /// </summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color EndColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    public float StartWidth
    {
        get => _startWidth;
        set => _startWidth = value;
    }

    public float EndWidth
    {
        get => _endWidth;
        set => _endWidth = value;
    }

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => _useWorldSpace = value;
    }
}

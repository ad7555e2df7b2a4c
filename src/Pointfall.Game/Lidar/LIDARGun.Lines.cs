using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Lidar;

/// <summary>
/// The line-ray pool: grows lazily to <see cref="maxLineRaysCount"/> clones of <see cref="lineRay"/>,
/// then reuses them round-robin, oldest slot first. Every drawn line is hidden at the next expiry.
/// </summary>
public sealed partial class LIDARGun
{
    // Mirrors of the pool by slot: the line renderer of each object and whether the slot is listed
    // for hiding, so that drawing a line never searches the pool or the list.
    private readonly List<LineRenderer?> _lineRenderers = new();
    private readonly List<bool> _listedToDisable = new();

    /// <summary>Shows one line ray from <paramref name="_posStart"/> to <paramref name="_posEnd"/>, its colour blending from start to end.</summary>
    public void DrawLineRay(Vector3 _posStart, Vector3 _posEnd, Color _colStart, Color _colEnd)
    {
        SyncPoolMirrors();
        if (maxLineRaysCount <= 0)
        {
            return;
        }
        int index;
        if (lineRays.Count < maxLineRaysCount)
        {
            lineRays.Add(NewLine());
            _lineRenderers.Add(null);
            _listedToDisable.Add(false);
            index = lineRays.Count - 1;
        }
        else
        {
            if ((uint)editableLineRayIndex >= (uint)lineRays.Count)
            {
                editableLineRayIndex = 0;
            }
            index = editableLineRayIndex;
            if (!lineRays[index].IsAlive)
            {
                lineRays[index] = NewLine();
                _lineRenderers[index] = null;
            }
            lineRays[index].SetActive(true);
            editableLineRayIndex++;
            if (editableLineRayIndex >= maxLineRaysCount)
            {
                editableLineRayIndex = 0;
            }
        }

        if (!_listedToDisable[index])
        {
            _listedToDisable[index] = true;
            lineRaysToDisableIds.Add(index);
        }

        LineRenderer line = _lineRenderers[index] ??= lineRays[index].RequireComponent<LineRenderer>();
        line.SetPosition(0, _posStart);
        line.SetPosition(1, _posEnd);
        line.StartColor = _colStart;
        line.EndColor = _colEnd;
    }

    private SceneObject NewLine()
    {
        SceneObject line = World.Clone(lineRay!, SceneObject.Transform, keepWorld: true);
        line.SetActive(true);
        return line;
    }

    /// <summary>Hides every line listed since the last expiry.</summary>
    private void HideDrawnLines()
    {
        SyncPoolMirrors();
        foreach (int i in lineRaysToDisableIds)
        {
            if ((uint)i < (uint)lineRays.Count)
            {
                if (lineRays[i].IsAlive)
                {
                    lineRays[i].SetActive(false);
                }
                _listedToDisable[i] = false;
            }
        }
        lineRaysToDisableIds.Clear();
    }

    /// <summary>Rebuilds the mirrors when the pool lists were replaced from outside (scene data, a clone).</summary>
    private void SyncPoolMirrors()
    {
        if (_lineRenderers.Count == lineRays.Count)
        {
            return;
        }
        _lineRenderers.Clear();
        _listedToDisable.Clear();
        for (int i = 0; i < lineRays.Count; i++)
        {
            _lineRenderers.Add(null);
            _listedToDisable.Add(false);
        }
        foreach (int i in lineRaysToDisableIds)
        {
            if ((uint)i < (uint)lineRays.Count)
            {
                _listedToDisable[i] = true;
            }
        }
    }
}

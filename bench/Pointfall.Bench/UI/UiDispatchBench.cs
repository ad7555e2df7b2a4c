using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pointfall.Platform.Core;
using Pointfall.Platform.Input;
using Pointfall.Platform.UI;

namespace Pointfall.Bench.UI;

/// <summary>
/// One engine frame while a mouse drag runs over a screen of 300 UI elements (8 canvases of panels
/// with images, texts, sliders and buttons; a hit test for the hover flag plus a drag event per frame),
/// against the same frame with the same objects but no canvas (nothing to test or dispatch).
/// </summary>
[MemoryDiagnoser]
public class UiDispatchBench
{
    private const int Elements = 300;
    private World _ui = null!;
    private World _plain = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _ui = Build(withCanvas: true);
        _plain = Build(withCanvas: false);
        _ui.Input.PointerPosition = new Vector2(960f, 540f);
        _ui.Input.SetMouseButton(MouseButton.Left, true);
        _ui.RunFrame(1f / 60f);
    }

    private static World Build(bool withCanvas)
    {
        var w = new World(1);
        w.Log.ConsoleEnabled = false;
        int made = 0;
        for (int c = 0; made < Elements; c++)
        {
            SceneObject canvas = w.CreateObject("Canvas" + c);
            if (withCanvas)
            {
                canvas.AddComponent<Canvas>().SortOrder = c;
            }
            for (int i = 0; i < 36 && made < Elements; i++, made++)
            {
                SceneObject o = w.CreateObject($"E{c}.{i}", canvas);
                RectTransform rt = o.AddComponent<RectTransform>();
                rt.AnchoredPosition = new Vector2((i % 6 - 3) * 150f, (i / 6 - 3) * 120f);
                rt.SizeDelta = new Vector2(140f, 110f);
                switch (i % 4)
                {
                    case 0:
                        o.AddComponent<Image>();
                        break;
                    case 1:
                        o.AddComponent<Text>().Value = "label";
                        break;
                    case 2:
                        o.AddComponent<Slider>();
                        break;
                    default:
                        o.AddComponent<Image>();
                        o.AddComponent<Button>();
                        break;
                }
            }
        }
        return w;
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutUi() => _plain.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWithDragOver300Elements()
    {
        // Alternate between two points so every frame moves the pointer and sends a drag event.
        _ui.Input.PointerPosition = new Vector2(960f + (_frame++ & 1) * 40f, 540f);
        _ui.RunFrame(1f / 60f);
    }
}

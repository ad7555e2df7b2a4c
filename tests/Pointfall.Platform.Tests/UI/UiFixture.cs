using System.Numerics;
using Pointfall.Platform.Core;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.UI;

/// <summary>A world with one canvas at a chosen window size, and a shortcut for placed elements.</summary>
internal sealed class UiFixture
{
    public UiFixture(float width = 1920f, float height = 1080f)
    {
        World = new World(seed: 1);
        World.Log.ConsoleEnabled = false;
        Ui = World.GetSystem<UiSystem>();
        Ui.ScreenSize = new Vector2(width, height);
        CanvasObject = World.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public World World { get; }

    public UiSystem Ui { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>An element with a rect transform at centre-anchored position and size (canvas units).</summary>
    public RectTransform Element(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        SceneObject o = World.CreateObject(name, parent ?? CanvasObject);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public void Touch(int id, TouchPhase phase, float x, float y) => Ui.InjectTouch(id, phase, new Vector2(x, y));

    /// <summary>Injects the touches and runs one frame so they are dispatched.</summary>
    public void Frame() => World.Step();
}

using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Input;
using Tumblemoor.Engine.UI;

namespace Tumblemoor.Engine.Tests.UI;

/// <summary>A world with one canvas on a screen of the reference size (one reference pixel = one screen
/// pixel unless the test resizes it) and an input area over the whole screen that records its events.</summary>
sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1080, int height = 1920)
    {
        World.Screen.SetSize(width, height);
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        InputArea = Element("Input", w: 0, h: 0);
        InputArea.Tag = "Player Input";
        UIRect.Of(InputArea).Stretch();
        var trigger = InputArea.AddComponent<EventTrigger>();
        trigger.Add(PointerEventKind.Down, e => InputEvents.Add(e));
        trigger.Add(PointerEventKind.Up, e => InputEvents.Add(e));
    }

    public World World { get; } = new();
    public SceneObject Canvas { get; }
    public SceneObject InputArea { get; }
    public List<PointerEvent> InputEvents { get; } = new();

    public IEnumerable<PointerEventKind> InputKinds => InputEvents.Select(e => e.Kind);

    /// <summary>An element centred on its parent at an offset, of the given size in reference pixels.</summary>
    public SceneObject Element(string name, SceneObject? parent = null, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var o = World.CreateObject(name, parent ?? Canvas);
        var rect = UIRect.Of(o);
        rect.Position = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        return o;
    }

    /// <summary>A button with an image, counting its clicks in <paramref name="clicks"/>.</summary>
    public UIButton Button(string name, ClickCounter clicks, SceneObject? parent = null, float x = 0, float y = 0, float w = 200, float h = 100)
    {
        var o = Element(name, parent, x, y, w, h);
        o.AddComponent<UIImage>();
        var button = o.AddComponent<UIButton>();
        button.OnClick.Add(() => clicks.Count++);
        return button;
    }

    public static Vector2 CenterOf(SceneObject o) => o.GetComponent<UIRect>()!.ScreenRect.Center;

    public void Frame(float dt = 1f / 60f) => World.RunFrame(dt);

    public void Tap(Vector2 at)
    {
        World.Pointer.Press(at);
        World.Pointer.Release(at);
        Frame();
    }

    public void Dispose() => World.Dispose();
}

sealed class ClickCounter
{
    public int Count;
}

using System.Numerics;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Orrery.UI;

namespace Orrery.Tests.UI;

/// <summary>An overlay canvas on a 540 x 960 screen whose reference resolution is the same, so one unit is one pixel.</summary>
public abstract class UiTest : HostTest
{
    protected UiTest()
    {
        Input = new ScriptedInput();
        Host.GetModule<InputModule>().Source = Input;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(540, 960);
        Host.Step();
    }

    protected ScriptedInput Input { get; }

    protected Canvas Canvas { get; }

    protected RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);
    }
}

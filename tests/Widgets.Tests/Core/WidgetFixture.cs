using Engine;

namespace Widgets.Tests.Core;

/// <summary>Small scene pieces for the toolkit's tests.</summary>
public static class WidgetFixture
{
    public static Material NewMaterial(string name) => new(Shader.Find("Sprites/Default")!) { name = name };

    public static T Child<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>A panel whose widgets each have their own material, so it holds that many draw calls.</summary>
    public static UIPanel PanelWithDrawCalls(string name, int drawCalls)
    {
        var go = new GameObject(name);
        var panel = go.AddComponent<UIPanel>();
        for (int i = 0; i < drawCalls; i++)
        {
            var w = Child<QuadWidget>(go, name + "-w" + i);
            w.material = NewMaterial(name + "-m" + i);
            w.depth = i;
        }
        return panel;
    }
}

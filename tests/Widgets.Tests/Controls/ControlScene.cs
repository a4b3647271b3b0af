using LuaBinding;
using Widgets.Tests.Events;

namespace Widgets.Tests.Controls;

/// <summary>What every control's tests start from: a touch scene with one panel, and a Lua state that knows the classes their scripts use.</summary>
public abstract class ControlScene : IDisposable
{
    protected readonly TouchScene scene = new();
    protected readonly LuaState lua = new();
    protected readonly UIPanel panel;

    protected ControlScene(params Type[] scriptClasses)
    {
        lua.Register(scriptClasses);
        panel = scene.Panel("panel");
    }

    public void Dispose()
    {
        lua.Dispose();
        scene.Dispose();
    }
}

/*
 * Runs one Lua chunk against the registered helper classes and compares what it returns with the
 * expected C# values, then checks a setting the script wrote.
 */
using Engine;
using Engine.Testing;
using LuaBinding;
using Xunit;

namespace Client.Tests.foundation;

// the helpers made for the scripts take and give separate numbers; through the binding they arrive as plain results
public class ScriptAccessTests
{
    [Fact]
    public void ScriptsGetSeparateNumbersAndTheConfiguration()
    {
        using var run = new HeadlessRun();
        // The file is in place before the script reads VersionEx, whose version and compile type
        // must match it.
        run.WriteContent("Resources/version.json", "{\"version\": \"2.3.4\", \"compile_type\": \"beta\"}");
        using var state = new LuaState();
        state.Register([
            typeof(CommonUtil), typeof(TransformExtensions), typeof(VersionEx), typeof(SwitchConfig), typeof(CompileType),
            typeof(GuiUtil), typeof(GuiUtil.LabelPos), typeof(PhysicsExtend), typeof(QueryTriggerInteraction),
            typeof(GameObject), typeof(Transform), typeof(BoxCollider), typeof(RaycastHit),
        ]);
        // The size 1536 is 1.5 times 1024, hence 1.5K.
        var results = state.DoString("""
            local go = Engine.GameObject.New("x")
            TransformExtensions.SetLocalPosition(go.transform, 1, 2, 3)
            local x, y, z = TransformExtensions.GetLocalPosition(go.transform)
            SwitchConfig.isEnableGuiLog = false
            return x, y, z, CommonUtil.toSizeString(1536, false), VersionEx.version, VersionEx.compile_type == CompileType.beta,
              GuiUtil.LabelPos.HC + GuiUtil.LabelPos.VC, CommonUtil.md5("abc")
            """);
        Assert.Equal([1.0, 2.0, 3.0, "1.5K", "2.3.4", true, 36.0, "900150983CD24FB0D6963F7D28E17F72"],
            results.Select(r => r is long or int ? Convert.ToDouble(r) : r));
        // The assignment made in Lua has to reach the static C# member.
        Assert.False(SwitchConfig.isEnableGuiLog);
    }
}

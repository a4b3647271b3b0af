/*
 * Runs a Lua dialog controller against a prefab template whose fields are stored as a hand-made
 * blob, and checks the exchange in both directions. The test writes the script and the template as
 * content, starts the host, instantiates the template and lets the behaviour's Init run the
 * controller. The controller leaves what it read in the Lua global seen, and its edits are then
 * read back through the C# container.
 */
using Client.Tests.lua;
using Engine;
using Xunit;

namespace Client.Tests.ui;

public class FieldContainerScriptTests
{
    /// <summary>
    /// The table seen is assigned without local, so it lands in the Lua globals where the test can
    /// fetch it. It is filled before the Set call, so its title is still the decoded text.
    /// </summary>
    const string Controller = """
        DialogCtrl = {}
        function DialogCtrl:Init()
            local fields = self.data.container:GetFieldDictionary()
            local btn = fields:Get("okBtn")
            -- a one-argument call picks the form without the flag; a nil in its place asks for the flag, which
            -- tells a field written as none from a missing one, as ContainsKey does
            local has, hasCancel = fields:ContainsKey("okBtn"), fields:ContainsKey("cancelBtn")
            local cancel, cancelFlag = fields:Get("cancelBtn", nil)
            local _, missingFlag = fields:Get("nothing", nil)
            seen = { className = fields.className, okBtn = btn.name, has = has, hasCancel = hasCancel,
                     cancel = cancel, cancelFlag = cancelFlag, missingFlag = missingFlag,
                     title = fields:Get("title"), count = fields.Count }
            fields:Set("title", "changed")
            fields.userData = "mine"
        end
        """;

    // must: a template carries its blob as base64 and its objects as references, which instantiation points at the
    // copy; binding hands the scripts the container's proxy even when a data object is set, and the scripts read,
    // change and annotate the decoded fields
    [Fact]
    public void ControllerReadsTheTemplatesFieldsThroughTheContainer()
    {
        using var host = new LuaHostRun();
        host.Script("View/DialogCtrl.lua", Controller);
        // Tag 35 is followed by a 16-bit index into unityObjs: 0 picks the single entry, while -1
        // means none and leaves cancelBtn present with a null value.
        var blob = Blob.Object("Dialog", 3)
            .Field("okBtn", 35).I16(0)
            .Field("cancelBtn", 35).I16(-1)
            .Field("title", 15).Str("确定吗")
            .Bytes();
        host.Run.WriteContent("Resources/prefab/ui/Dialog.prefab", $$"""
            { "objects": [
              { "id": 1, "name": "Dialog", "components": [
                { "type": "SerializableFieldContainerBehaviour",
                  "fields": { "data": "{{Convert.ToBase64String(blob)}}", "unityObjs": [ { "ref": 2 } ] } },
                { "type": "LuaMonoBehaviour" } ] },
              { "id": 2, "name": "okBtn", "parent": 1 } ] }
            """);
        host.Start();

        var instance = (GameObject)Engine.Object.Instantiate(Resources.Load<GameObject>("prefab/ui/Dialog")!);
        var container = instance.GetComponent<SerializableFieldContainerBehaviour>()!;
        Assert.Same(instance.transform.Find("okBtn")!.gameObject, container.unityObjs![0]);

        var behaviour = instance.GetComponent<LuaMonoBehaviour>()!;
        behaviour.SetLuaCtrlName("View/DialogCtrl");
        // A plain string has no container member, so the controller's first line would fail if
        // this value reached it as data.
        behaviour.SetDataObj("not this");
        behaviour.Init(null);

        var seen = (LuaBinding.LuaTable)host.Global("seen")!;
        Assert.Equal("Dialog", seen["className"]);
        Assert.Equal("okBtn", seen["okBtn"]);
        Assert.Equal(true, seen["has"]);
        Assert.Equal(true, seen["hasCancel"]);
        Assert.Null(seen["cancel"]);
        Assert.Equal(true, seen["cancelFlag"]);
        Assert.Equal(false, seen["missingFlag"]);
        Assert.Equal("确定吗", seen["title"]);
        // Lua numbers arrive as doubles, and the 3 includes cancelBtn although its value is none.
        Assert.Equal(3.0, seen["count"]);
        Assert.Equal("changed", container.GetFieldDictionary()!.Get("title"));
        Assert.Equal("mine", container.GetFieldDictionary()!.userData);
    }
}

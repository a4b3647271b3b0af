/*
 * Checks the engine classes as a Lua script sees them. A chunk of Lua goes through Run to the
 * host's state, and what it returns is compared in C#, either directly or as one string joined
 * with bars by way of Text. The theory covers what a single chunk can build and read without a
 * frame passing; the three facts step the engine between chunks, so they keep their objects in Lua
 * globals for a later chunk to find. The constructor starts the host and writes one template and
 * one scene, and Dispose closes both host and engine.
 */
using Engine;
using Xunit;

namespace Client.Tests.lua;

// a downloaded game script drives the engine through the classes the host registers: scene objects, components,
// transforms, values, services, templates, scenes, frames and the hub, as a game module would
public sealed class EngineScriptTests : IDisposable
{
    /// <summary>
    /// The offsets are picked so that sums show where a copy landed: Pet stands at x 1 and Hat one
    /// unit above it, so a copy under a parent at x 10 reads 11, and a copy placed at y 5 has its
    /// Hat at 6. The parent value 1 refers to Pet's id. The collider size of 2 shows that component
    /// fields are read from the template.
    /// </summary>
    const string Prefab = """
        { "objects": [
          { "id": 1, "name": "Pet", "position": [1, 0, 0],
            "components": [ { "type": "BoxCollider", "fields": { "size": [2, 2, 2] } } ] },
          { "id": 2, "name": "Hat", "parent": 1, "position": [0, 1, 0] } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// engine and Lua state. That is why a row can expect frameCount 0, and why rows can reuse
    /// names such as 'x' without finding an object of another row.
    /// </summary>
    readonly DownloadedScriptRun scripts;

    /// <summary>
    /// The host starts before the content is written. That order works because the template and the
    /// scene are only asked for by the chunks the tests run later, not by Main.
    /// </summary>
    public EngineScriptTests()
    {
        // With no scripts passed, only the default Main.lua with its empty Main() runs, so
        // whatever a test finds in the Lua globals beyond the registered classes was put there by
        // its own chunks.
        scripts = new DownloadedScriptRun();
        // Scripts load this as 'prefab/pet', without the Resources folder and the extension. The
        // copies are called pet(Clone) after that path, not after the object name Pet inside the
        // template.
        scripts.Run.WriteContent("Resources/prefab/pet.prefab", Prefab);
        // Scripts load this scene by its bare name 'town'. Its single object lets a test tell by a
        // root count of 1 that nothing else is left in the scene.
        scripts.Run.WriteContent("Scenes/town.scene", """{ "objects": [ { "id": 1, "name": "Townhall" } ] }""");
    }

    /// <summary>
    /// Needed after each test because LuaManager.instance is shared by the whole process: a state
    /// left open would still be there when the next test starts its own.
    /// </summary>
    public void Dispose() => scripts.Dispose();

    /// <summary>
    /// Gives the chunk's return values in order, with a Lua nil as null. Locals end with the chunk,
    /// so anything a later chunk or Eval must reach has to be a global.
    /// </summary>
    object?[] Run(string chunk) => scripts.Lua.DoString(chunk);

    // must: what a script builds and reads in one go comes out as C# would have it
    [Theory]
    // scene objects and their components, a type named by typeof, by its class table or by its name
    [InlineData("local go = Engine.GameObject.New('x') return go.name, go.activeSelf, go.transform.gameObject == go", "x|true|true")]
    [InlineData("local go = Engine.GameObject.New('x') go:AddComponent(typeof(Engine.BoxCollider)) go:AddComponent(Engine.SphereCollider) " +
                "return go:GetComponent(Engine.BoxCollider) ~= nil, go:GetComponent('SphereCollider') ~= nil, #go:GetComponents(typeof(Engine.Collider))", "true|true|2")]
    [InlineData("local go = Engine.GameObject.New('x') local c = go:AddComponent(Engine.BoxCollider) c.size = Engine.Vector3.one * 3 " +
                "return go:GetComponent(typeof(Engine.BoxCollider)).size.y, go:GetComponent(Engine.SphereCollider)", "3|nil")]
    [InlineData("local go = Engine.GameObject.New('x') local c = go:AddComponent(Engine.BoxCollider) Engine.Object.DestroyImmediate(c) " +
                "return go:GetComponent(Engine.BoxCollider), c:Equals(nil)", "nil|true")]
    [InlineData("local go = Engine.GameObject.New('x') Engine.Object.DestroyImmediate(go) return go:Equals(nil), Engine.GameObject.Find('x')", "true|nil")]
    [InlineData("local go = Engine.GameObject.New('x') go:AddComponent(Engine.BoxCollider) local found = go:GetComponents(Engine.BoxCollider) " +
                "Engine.Object.DestroyImmediate(found[0]) return found[0], found.Length", "nil|1")]
    [InlineData("local hub = Engine.GameObject.New('hub') hub:AddComponent(MyEventObject) local before = MyEventObject.instance ~= nil " +
                "Engine.Object.DestroyImmediate(hub) return before, MyEventObject.instance", "true|nil")]
    [InlineData("local go = Engine.GameObject.New('x') go:SetActive(false) return go.activeSelf, go.activeInHierarchy, Engine.GameObject.Find('x')", "false|false|nil")]
    // a turn about an axis by an angle is not taken for a turn by eulers in the space numbered by the angle
    [InlineData("local t = Engine.GameObject.New('x').transform t:Rotate(Engine.Vector3.up, 90) local a = t.eulerAngles.y " +
                "t:Rotate(Engine.Vector3.up * 90, Engine.Space.World) return math.floor(a + 0.5), math.floor(t.eulerAngles.y + 0.5)", "90|180")]
    // methods kept from the class table, called with the object first, as scripts cache them
    [InlineData("local go = Engine.GameObject.New('x') local SetActive, GetPosition = Engine.GameObject.SetActive, Engine.Transform.GetPosition " +
                "SetActive(go, false) go.transform.position = Engine.Vector3.New(1, 2, 3) " +
                "return go.activeSelf, Engine.Component.GetComponent(go.transform, Engine.Transform) == go.transform, GetPosition(go.transform)", "false|true|1|2|3")]
    [InlineData("local go = Engine.GameObject.New('x') go.layer = 5 go.tag = 'Player' return go.layer, go:CompareTag('Player'), go.scene.name", "5|true|Untitled")]
    // transforms: world and local placement, parents, paths and children
    [InlineData("local t = Engine.GameObject.New('x').transform t.position = Engine.Vector3.New(1, 2, 3) return t.position.x, t.position.y, t.position.z", "1|2|3")]
    [InlineData("local p = Engine.GameObject.New('p').transform p.position = Engine.Vector3.New(10, 0, 0) local c = Engine.GameObject.New('c').transform " +
                "c:SetParent(p) c.localPosition = Engine.Vector3.New(1, 2, 3) return c.position.x, c.parent.name, p.childCount", "11|p|1")]
    [InlineData("local p = Engine.GameObject.New('p').transform p.position = Engine.Vector3.New(10, 0, 0) local c = Engine.GameObject.New('c').transform " +
                "c.position = Engine.Vector3.New(1, 0, 0) c:SetParent(p, false) local kept = c.position.x c:SetParent(nil) return kept, c.position.x, c.parent", "11|11|nil")]
    [InlineData("local p = Engine.GameObject.New('p') local c = Engine.GameObject.New('c') local g = Engine.GameObject.New('g') c.transform:SetParent(p.transform) " +
                "g.transform:SetParent(c.transform) return p.transform:Find('c/g').name, Engine.GameObject.Find('p/c/g') == g, p.transform:Find('g'), g.transform.root.name", "g|true|nil|p")]
    [InlineData("local p = Engine.GameObject.New('p').transform for _, n in ipairs({ 'a', 'b', 'c' }) do Engine.GameObject.New(n).transform:SetParent(p) end " +
                "p:GetChild(2):SetAsFirstSibling() local names = {} for i = 0, p.childCount - 1 do names[#names + 1] = p:GetChild(i).name end " +
                "local it, walked = p:GetEnumerator(), {} while it:MoveNext() do walked[#walked + 1] = it.Current.name end " +
                "return table.concat(names, ','), table.concat(walked, ',')", "c,a,b|c,a,b")]
    [InlineData("local t = Engine.GameObject.New('x').transform t.eulerAngles = Engine.Vector3.New(0, 90, 0) local f = t.forward " +
                "t.localScale = Engine.Vector3.one * 2 local p = t:TransformPoint(Engine.Vector3.New(0, 0, 1)) " +
                "return Engine.Mathf.RoundToInt(f.x), Engine.Mathf.RoundToInt(p.x), t.lossyScale.y", "1|2|2")]
    // values: vector arithmetic and equality, colours, quaternions, the maths helpers
    [InlineData("local a, b = Engine.Vector3.New(1, 2, 3), Engine.Vector3.New(1, 1, 1) local s, d, m, n, q = a + b, a - b, a * 2, 2 * a, a / 2 " +
                "return s.z, d.x, m.y, n.z, q.x, (-a).y", "4|0|4|6|0.5|-2")]
    [InlineData("local a = Engine.Vector3.New(3, 4, 0) return a.magnitude, a.normalized.x, Engine.Vector3.Dot(a, Engine.Vector3.right), " +
                "Engine.Vector3.Distance(a, Engine.Vector3.zero)", "5|0.6|3|5")]
    [InlineData("local a = Engine.Vector3.New(1, 2, 3) return a == Engine.Vector3.New(1, 2, 3), a ~= Engine.Vector3.one, " +
                "Engine.Vector3.Lerp(Engine.Vector3.zero, a, 0.5) == Engine.Vector3.New(0.5, 1, 1.5)", "true|true|true")]
    [InlineData("local v = Engine.Vector2.New(3, 4) local w = v + Engine.Vector2.one return v.magnitude, w.x, (v * 2).y", "5|4|8")]
    [InlineData("local c = Engine.Color.Lerp(Engine.Color.red, Engine.Color.blue, 0.5) return c.r, c.b, Engine.Color.New(1, 0, 0, 1) == Engine.Color.red, " +
                "(Engine.Color.white * 0.5).g", "0.5|0.5|true|0.5")]
    [InlineData("local v = Engine.Quaternion.Euler(0, 90, 0) * Engine.Vector3.forward return Engine.Mathf.RoundToInt(v.x), " +
                "Engine.Quaternion.identity == Engine.Quaternion.Euler(0, 0, 0)", "1|true")]
    [InlineData("return Engine.Mathf.Clamp(5, 0, 3), Engine.Mathf.Clamp01(-1), Engine.Mathf.Lerp(0, 10, 0.25), Engine.Mathf.RoundToInt(2.5), " +
                "Engine.Mathf.Abs(-2), Engine.Mathf.Max(1, 4)", "3|0|2.5|2|2|4")]
    // services: screen, platform, keys, preferences, time before the first frame
    [InlineData("return Engine.Screen.width, Engine.Screen.height, Engine.Application.platform == Engine.RuntimePlatform.Android, " +
                "Engine.Application.isEditor", "720|1280|true|false")]
    [InlineData("return Engine.KeyCode.Escape, Engine.Input.GetKeyDown(Engine.KeyCode.Escape), Engine.Input.touchCount", "27|false|0")]
    [InlineData("Engine.PlayerPrefs.SetInt('lv', 3) Engine.PlayerPrefs.SetString('nick', '小猫') Engine.PlayerPrefs.SetFloat('vol', 0.5) " +
                "return Engine.PlayerPrefs.GetInt('lv'), Engine.PlayerPrefs.GetString('nick'), Engine.PlayerPrefs.GetFloat('vol'), " +
                "Engine.PlayerPrefs.GetInt('none', 7), Engine.PlayerPrefs.HasKey('none')", "3|小猫|0.5|7|false")]
    [InlineData("return Engine.Time.frameCount, Engine.Time.timeScale, Engine.Time.fixedDeltaTime > 0", "0|1|true")]
    public void ScriptsGetWhatTheyBuildAndRead(string chunk, string expected) =>
        Assert.Equal(expected, string.Join("|", Run(chunk).Select(Text)));

    // must: a template loaded by path instantiates with its children and component fields, at the placement asked;
    // Destroy takes the copy away at the end of the frame and the prototype stays
    [Fact]
    public void ScriptsInstantiateTemplates()
    {
        // Only copy is a global here, since it is looked at again after the frame. Instantiating
        // with a parent keeps the template's position as a local one, hence 10 + 1 = 11 for under,
        // while an explicit position replaces it, hence 5 + 1 = 6 for the Hat of placed. The last
        // two loads miss on purpose: one path does not exist, the other exists but is asked for as
        // a TextAsset.
        var results = Run("""
            local proto = Engine.Resources.Load('prefab/pet')
            local plain = Engine.Object.Instantiate(proto)
            local parent = Engine.GameObject.New('pen')
            parent.transform.position = Engine.Vector3.New(10, 0, 0)
            local under = Engine.Object.Instantiate(proto, parent.transform)
            local placed = Engine.Object.Instantiate(proto, Engine.Vector3.New(0, 5, 0), Engine.Quaternion.identity)
            copy = plain
            Engine.Object.Destroy(plain)
            return proto.activeInHierarchy, plain.name, plain.transform:Find('Hat').position.y, plain:GetComponent(Engine.BoxCollider).size.x,
              under.transform.position.x, under.transform.parent.name, placed.transform:Find('Hat').position.y,
              Engine.Resources.Load('prefab/none'), Engine.Resources.Load('prefab/pet', typeof(Engine.TextAsset))
            """);
        // The leading false shows that the loaded prototype is not active in the scene, although
        // its copies are.
        Assert.Equal("false|pet(Clone)|1|2|11|pen|6|nil|nil", string.Join("|", results.Select(Text)));
        // Destroy was already called in the chunk above, but no frame has ended yet, so the copy
        // must still be alive.
        Assert.Equal(false, scripts.Eval("copy:Equals(nil)"));
        scripts.Run.Step();
        // The two colliders left belong to under and placed. The destroyed copy no longer counts,
        // and neither does the prototype. Lua numbers arrive as doubles, hence 2.0.
        Assert.Equal(new object?[] { true, 2.0 }, Run("return copy:Equals(nil), #Engine.Object.FindObjectsOfType(Engine.BoxCollider)"));
        // The path goes through the parent, so it can only match the copy under pen and not the
        // one placed at the root, which has the same name.
        Assert.Equal("pet(Clone)", scripts.Eval("Engine.GameObject.Find('pen/pet(Clone)').name"));
    }

    // must: frames reach the scripts in order: the beats, the hub's callbacks, coroutines that wait by seconds and
    // frames, the frame's time and the key pressed in it; Destroy lands at the end of the frame
    [Fact]
    public void ScriptsFollowTheFrames()
    {
        // This runs at frame 0, before any step. The same tick function is registered twice to
        // show that the hub calls it once per frame, and stopTicking keeps hold of that local
        // function because unregistering needs the same function value. The coroutine runs at once
        // up to its first wait, which gives start@0.
        Run("""
            Engine.GameObject.New('hub'):AddComponent(typeof(MyEventObject))
            beats, hubTicks, log = 0, 0, {}
            UpdateBeat:AddListener(function(dt) beats = beats + 1 lastDelta = dt end)
            local function tick() hubTicks = hubTicks + 1 end
            MyEventObject.instance:RegisterUpdate(tick)
            MyEventObject.instance:RegisterUpdate(tick)
            stopTicking = function() MyEventObject.instance:UnregisterUpdate(tick) end
            UpdateBeat:AddListener(function()
              if Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then log[#log + 1] = 'escape@' .. Engine.Time.frameCount end
            end)
            coroutine.start(function()
              log[#log + 1] = 'start@' .. Engine.Time.frameCount
              coroutine.wait(0.1)
              log[#log + 1] = 'waited@' .. Engine.Time.frameCount
              coroutine.step(2)
              log[#log + 1] = 'stepped@' .. Engine.Time.frameCount
            end)
            doomed = Engine.GameObject.New('doomed')
            Engine.Object.Destroy(doomed)
            stillThere = Engine.GameObject.Find('doomed') ~= nil
            """);
        Assert.Equal(true, scripts.Eval("stillThere"));
        // Moves to frame 3. The end of the first of these frames removes doomed.
        scripts.Run.Step(3);
        Assert.Equal(true, scripts.Eval("doomed:Equals(nil) and Engine.GameObject.Find('doomed') == nil"));
        // Pressed between frames 3 and 4, so GetKeyDown is true in frame 4 only and the log gets a
        // single escape entry.
        scripts.Run.Input.PressKey(KeyCode.Escape);
        // Runs frames 4 to 9. At 1/60 of a second a frame, the wait of 0.1 seconds ends after six
        // frames, at frame 6, and the step of two frames ends at frame 8.
        scripts.Run.Step(6);
        scripts.Lua.DoString("stopTicking()");
        // Frames 10 and 11 run without the hub callback, so the beats go on to 11 while hubTicks
        // stays at 9. Had the double registration counted twice, hubTicks would be 18.
        scripts.Run.Step(2);
        Assert.Equal("start@0,escape@4,waited@6,stepped@8", scripts.Eval("table.concat(log, ',')"));
        Assert.Equal(new object?[] { 11.0, 9.0, 11.0 }, Run("return beats, hubTicks, Engine.Time.frameCount"));
        // The delta handed to the beat listener and the one read from Time must agree; both are
        // compared to five decimals.
        Assert.Equal(1 / 60.0, (double)scripts.Eval("lastDelta")!, 5);
        Assert.Equal(1 / 60.0, (double)scripts.Eval("Engine.Time.deltaTime")!, 5);
    }

    // must: loading a scene by name replaces the scene's objects and keeps those marked to stay, the hub among them,
    // and tells the script that joined the loaded event until it leaves; an asynchronous load holds before
    // activation until the script allows it
    [Fact]
    public void ScriptsLoadScenes()
    {
        // onLoaded is a global because removing it later takes the same function value. The hub is
        // not marked to stay by the script, so its survival comes from the host's own class.
        Run("""
            Engine.GameObject.New('hub'):AddComponent(typeof(MyEventObject))
            Engine.GameObject.New('old')
            Engine.Object.DontDestroyOnLoad(Engine.GameObject.New('kept'))
            loads = {}
            onLoaded = function(scene, mode) loads[#loads + 1] = scene.name .. '/' .. mode end
            Engine.SceneManager.add_sceneLoaded(onLoaded)
            Engine.SceneManager.LoadScene('town')
            """);
        // No frame is stepped before this check, so LoadScene must have swapped the objects and
        // raised the event before it returned. The final town/0 is the scene name and the mode,
        // which reaches Lua as a number.
        Assert.Equal("town|nil|kept|Townhall|hub|town/0",
            string.Join("|", Run("""
                return Engine.SceneManager.GetActiveScene().name, Engine.GameObject.Find('old'), Engine.GameObject.Find('kept').name,
                  Engine.GameObject.Find('Townhall').name, MyEventObject.instance.name, table.concat(loads, ',')
                """).Select(Text)));
        Run("Engine.SceneManager.remove_sceneLoaded(onLoaded)");

        // Activation is held back before any frame runs, so the load cannot finish first. The loop
        // compares with 0.89 rather than 0.9 so that a progress value slightly under 0.9 still
        // ends it.
        Run("""
            op = Engine.SceneManager.LoadSceneAsync('town')
            op.allowSceneActivation = false
            coroutine.start(function()
              while op.progress < 0.89 do coroutine.step(1) end
              held = Engine.Time.frameCount
            end)
            """);
        scripts.Run.Step(5);
        // Rounding to two decimals takes out float error: 0.9 gives floor(90.5) / 100 = 0.9.
        Assert.Equal(new object?[] { false, 0.9 }, Run("return op.isDone, math.floor(op.progress * 100 + 0.5) / 100"));
        // Set only once the coroutine has seen the progress reach its threshold, so scripts can
        // follow a held load from frame to frame.
        Assert.NotNull(scripts.Eval("held"));
        Run("op.allowSceneActivation = true");
        scripts.Run.StepUntil(() => scripts.Eval("op.isDone") is true, maxFrames: 5);
        // Only Townhall is a root of the new scene. The one from the first load is gone, and the
        // kept object and the hub are not counted among the scene's own roots.
        Assert.Equal(1.0, scripts.Eval("#Engine.SceneManager.GetActiveScene():GetRootGameObjects()"));
        // Still the one entry from the first load, which shows that the removed listener did not
        // hear the second.
        Assert.Equal(1.0, scripts.Eval("#loads"));
    }

    /// <summary>
    /// Writes values as Lua would name them, so a row's expectation can be read next to its chunk.
    /// Five decimals hide single precision noise, as in 0.6 for the normalized x of (3, 4, 0), and
    /// whole numbers lose their fraction, so 720.0 becomes 720. The invariant culture keeps the
    /// decimal point on every machine.
    /// </summary>
    static string Text(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };
}

/*
 * Checks the Lua module pb from two sides: against protoc, which supplies and reads back binary
 * messages, and against literal results for defaults, schema queries and error texts. Apart from
 * the test of Open itself, each test builds its own PbScript, so loads, clears and globals in one
 * test cannot reach another. Bytes go in through SetBytes and come out through GetBytes as Lua
 * globals, while a chunk passed to Run does the work and gives back only its first result, which
 * is why chunks join several findings into one string or one boolean. Only the descriptor sets are
 * shared, cached inside Protoc, and the protoc program must be startable by name.
 */
namespace LuaBinding.Tests.Pb;

public sealed class PbModuleTests
{
    /// <summary>
    /// Both names are resolved by protoc against Protoc.ProtoDirectory, and PbScript spells out the
    /// same two names when it loads the schemas. Renaming a .proto file therefore means changing it
    /// there too.
    /// </summary>
    const string Proto3 = "all3.proto";
    const string Proto2 = "legacy2.proto";

    // must: what protoc --encode writes decodes in Lua to the expected table; 64-bit values past 2^53 stay whole
    [Theory]
    [InlineData(Proto3, "test3.Scalars",
        "i32: -5 i64: -9000000000 u32: 4294967295 u64: 18446744073709551615 s32: -2147483648 s64: -9223372036854775808 "
        + "f32: 4294967295 f64: 18446744073709551615 sf32: -1 sf64: -9223372036854775807 fl: 1.5 db: -2.25 flag: true "
        + "text: \"h\u00e9\" data: \"\\000\\377\" color: DARK",
        "{i32 = -5, i64 = -9000000000, u32 = 4294967295, u64 = '18446744073709551615', s32 = -2147483648,"
        + " s64 = '-9223372036854775808', f32 = 4294967295, f64 = '18446744073709551615', sf32 = -1,"
        + " sf64 = '-9223372036854775807', fl = 1.5, db = -2.25, flag = true, text = 'h\u00e9', data = '\\0\\255', color = 'DARK'}")]
    [InlineData(Proto3, "test3.Scalars", "i64: 9007199254740992 u64: 9007199254740993 s64: -9007199254740992 sf64: -9007199254740993",
        "{i64 = 9007199254740992, u64 = '9007199254740993', s64 = -9007199254740992, sf64 = '-9007199254740993'}")]
    [InlineData(Proto3, "test3.Scalars", "color: 7", "{color = 7}")]
    [InlineData(Proto3, "test3.Bag",
        "packed_ints: [1, -2] loose_ints: [3] zig: [-9223372036854775808] colors: [RED, GREEN] names: [\"a\"] "
        + "items { id: 1 name: \"x\" } items { } pos { x: 0.5 } note: \"n\" maybe: 0 ratios: [0.25] masks: [1]",
        "{packed_ints = {1, -2}, loose_ints = {3}, zig = {'-9223372036854775808'}, colors = {'RED', 'GREEN'}, names = {'a'},"
        + " items = {{id = 1, name = 'x'}, {}}, pos = {x = 0.5}, note = 'n', maybe = 0, ratios = {0.25}, masks = {1}}")]
    [InlineData(Proto3, "test3.Bag",
        "counts { key: \"a\" value: 1 } counts { key: \"b\" value: 2 } by_id { key: 9007199254740993 value { id: 4 } } "
        + "by_id { key: -1 value { } } switches { key: false value: RED }",
        "{counts = {a = 1, b = 2}, by_id = {['9007199254740993'] = {id = 4}, [-1] = {}}, switches = {[false] = 'RED'}}")]
    [InlineData(Proto2, "test2.Hero", "name: \"h\" level: 0 cls: WARRIOR loose: [1, 2] packed: [3] sidekick { name: \"s\" }",
        "{name = 'h', level = 0, cls = 'WARRIOR', loose = {1, 2}, packed = {3}, sidekick = {name = 's'}}")]
    public void DecodesWhatProtocEncodes(string proto, string type, string text, string expected)
    {
        using var script = new PbScript();
        // The message goes in as a global instead of as chunk text, so its zero and high bytes
        // need no Lua escaping.
        script.SetBytes("wire", Protoc.Encode(proto, type, text));

        // The expected table is Lua source, built and dumped by the same state as the decoded one,
        // so key order and number format cannot cause a difference. Both dumps travel in one
        // string because Run drops every result after the first. The assert turns the nil and
        // message of a failed decode into an error that shows the message.
        var result = script.Run($"return dump(assert(pb.decode('{type}', wire))) .. '\\n' .. dump({expected})");

        // Splitting on the newline relies on neither dump containing one. %q keeps a newline
        // inside a string as a real line break, so a case whose text or data holds a newline would
        // shift the halves and needs another separator.
        var lines = ((string)result!).Split('\n');
        Assert.Equal(lines[1], lines[0]);
    }

    // must: what pb.encode writes, protoc --decode reads back to the same text that protoc makes of the message
    [Theory]
    [InlineData(Proto3, "test3.Scalars",
        "{i32 = -5, i64 = '-9223372036854775808', u32 = 4294967295, u64 = '18446744073709551615', s32 = -7, s64 = 2^53,"
        + " f32 = 1, f64 = '18446744073709551615', sf32 = -1, sf64 = '-9007199254740993', fl = 0.5, db = 1e300, flag = true,"
        + " text = 'h\u00e9', data = '\\0\\1\\255', color = 'DARK'}",
        "i32: -5 i64: -9223372036854775808 u32: 4294967295 u64: 18446744073709551615 s32: -7 s64: 9007199254740992 f32: 1 "
        + "f64: 18446744073709551615 sf32: -1 sf64: -9007199254740993 fl: 0.5 db: 1e300 flag: true text: \"h\u00e9\" "
        + "data: \"\\000\\001\\377\" color: DARK")]
    [InlineData(Proto3, "test3.Scalars", "{i32 = 0, text = '', flag = false, color = 0, u64 = '0', db = 0}", "")]
    [InlineData(Proto3, "test3.Scalars", "{color = 2, s64 = '-12', u64 = '9007199254740993'}", "color: GREEN s64: -12 u64: 9007199254740993")]
    [InlineData(Proto3, "test3.Bag",
        "{packed_ints = {1, -2, 300}, loose_ints = {4}, zig = {'-9223372036854775808', 5}, colors = {'RED', 2, 'DARK'},"
        + " names = {'', 'b'}, items = {{id = 1}, {name = 'y'}}, counts = {k = 3}, by_id = {['-9007199254740993'] = {id = 9}},"
        + " pos = {x = 1, y = -2}, prize = {id = 8}, maybe = 0, ratios = {0.5, -1}, masks = {4294967295}, switches = {[true] = 'GREEN'}}",
        "packed_ints: [1, -2, 300] loose_ints: 4 zig: [-9223372036854775808, 5] colors: [RED, GREEN, DARK] names: \"\" names: \"b\" "
        + "items { id: 1 } items { name: \"y\" } counts { key: \"k\" value: 3 } by_id { key: -9007199254740993 value { id: 9 } } "
        + "pos { x: 1 y: -2 } prize { id: 8 } maybe: 0 ratios: [0.5, -1] masks: [4294967295] switches { key: true value: GREEN }")]
    [InlineData(Proto2, "test2.Hero", "{name = 'h', level = 1, plain = 0, loose = {1, 2}, packed = {3}, sidekick = {name = 's', cls = 'WARRIOR'}}",
        "name: \"h\" level: 1 plain: 0 loose: [1, 2] packed: [3] sidekick { name: \"s\" cls: WARRIOR }")]
    public void EncodesWhatProtocDecodes(string proto, string type, string table, string text)
    {
        using var script = new PbScript();

        // wire is left global on purpose: a local would end with the chunk, and GetBytes looks the
        // result up by its global name afterwards.
        script.Run($"wire = assert(pb.encode('{type}', {table}))");

        // Texts are compared, not bytes, so the module is free to write fields in another order
        // than protoc does. The expected text also goes through protoc's encode and decode, so the
        // cases may be written loosely: "loose_ints: 4" and "loose_ints: [4]" come out the same.
        Assert.Equal(Protoc.Canonical(proto, type, text), Protoc.Decode(proto, type, script.GetBytes("wire")));
    }

    // must: a map of many entries, deep nesting and long strings survive encode and decode unchanged
    [Fact]
    public void RoundTripsLargeMessages()
    {
        using var script = new PbScript();

        // The sizes cross several boundaries. by_id keys run from -149 to 150, through zero at i =
        // 150; strings grow past 127 bytes, where a length prefix needs a second byte; names holds
        // binary strings of up to 600 bytes. The hero chain is 91 messages deep, which must stay
        // below the limit of 100 that ReportsBadInput expects.
        var result = script.Run("""
            local bag = {counts = {}, by_id = {}, items = {}, names = {}}
            for i = 1, 300 do
              bag.counts["k" .. i] = i * 7
              bag.by_id[i - 150] = {id = i, name = string.rep("n", i)}
              bag.items[i] = {id = -i}
              bag.names[i] = string.rep("\0\255", i)
            end
            local hero = {name = "top"}
            local at = hero
            for i = 1, 90 do at.sidekick = {name = "s" .. i}; at = at.sidekick end
            return dump(pb.decode("test3.Bag", pb.encode("test3.Bag", bag))) == dump(bag)
              and dump(pb.decode("test2.Hero", pb.encode("test2.Hero", hero))) == dump(hero)
            """);

        Assert.Equal(true, result);
    }

    // must: messages of one type decoded one after another, large and small, full and sparse, each come back as they
    // were, also into a target table: a decode sizes its tables from the messages decoded before it
    [Fact]
    public void SuccessiveMessagesOfOneTypeKeepTheirOwnShape()
    {
        using var script = new PbScript();

        // bag(0) is a bare {} because an empty repeated field leaves nothing on the wire and
        // decodes as absent, so empty tables in want would never match. Odd sizes also get pos,
        // note and main, so sparse and full messages alternate. The target begins with packed_ints
        // = {7}: for n = 3 the result is {7, 1000, 2000, 3000}, length 4 and last value 3000,
        // while for n = 0 the 7 stays last and items stays nil, hence the "or {}".
        var result = script.Run("""
            local function bag(n)
              local b = n == 0 and {} or {packed_ints = {}, loose_ints = {}, items = {}, counts = {}, names = {}}
              for i = 1, n do
                b.packed_ints[i] = i * 1000
                b.loose_ints[i] = -i
                b.items[i] = {id = i, name = "i" .. i}
                b.counts["k" .. i] = i
                b.names[i] = string.rep("x", i)
              end
              if n % 2 == 1 then b.pos = {x = n}; b.note = "odd"; b.main = {id = n} end
              return b
            end
            local sizes = {200, 1, 0, 3, 57, 0, 200, 2}
            for _, n in ipairs(sizes) do
              local want = bag(n)
              local wire = pb.encode("test3.Bag", want)
              if dump(pb.decode("test3.Bag", wire)) ~= dump(want) then return "decode of " .. n end
              local into = {packed_ints = {7}, extra = true}
              pb.decode("test3.Bag", wire, into)
              if #into.packed_ints ~= n + 1 or into.packed_ints[n + 1] ~= (n > 0 and n * 1000 or 7) or into.extra ~= true
                or #(into.items or {}) ~= n then
                return "decode into a table of " .. n
              end
            end
            return "ok"
            """);

        // On failure the chunk returns a text naming the kind of decode and the size, so this
        // comparison shows which step of the sequence broke.
        Assert.Equal("ok", result);
    }

    // must: a type found by its name a moment ago is unknown once cleared, and found again once loaded again
    [Fact]
    public void ClearedTypeIsUnknownRightAfterUse()
    {
        using var script = new PbScript();
        // The set leaves out imports, as only the types of this one .proto file have to come back
        // after the clear; the constructor has already loaded the imported ones.
        script.SetBytes("bag", Protoc.DescriptorSet(Proto3, includeImports: false));

        // The first encode matters beyond its length: it makes the name one that was just looked
        // up, so a remembered lookup that outlived pb.clear would show in the next two calls.
        // Encode and decode are both tried, since either could hold on to the type.
        var result = script.Run("""
            local first = #pb.encode("test3.Item", {id = 1})
            pb.clear("test3.Item")
            local none, message = pb.encode("test3.Item", {id = 1})
            local undecoded = pb.decode("test3.Item", "\8\1")
            assert(pb.load(bag))
            return table.concat({first, tostring(none), message, tostring(undecoded), pb.decode("test3.Item", "\8\1").id}, "|")
            """);

        // The 2 is the size of {id = 1}: one tag byte, 8 for field 1 as a varint, and one value
        // byte. The same two bytes, "\8\1", are decoded at the end and give the final 1.
        Assert.Equal("2|nil|pb.encode: unknown type 'test3.Item'|nil|1", result);
    }

    // must: absent fields read as their defaults through the metatable, while rawget and re-encoding see only the wire
    [Theory]
    [InlineData("test2.Hero", "name: \"h\" plain: 0",
        "m.level == 1 and m.speed == 1.5 and m.cls == 'MAGE' and m.tag == 'a\\1b' and m.alive == true and m.score == -40"
        + " and m.big == '18446744073709551615' and m.motto == 'hi' and m.ratio == math.huge and m.first == 'WARRIOR'"
        + " and m.plain == 0 and rawget(m, 'level') == nil and m.sidekick == nil and m.loose == nil")]
    [InlineData("test3.Scalars", "",
        "m.i32 == 0 and m.u64 == 0 and m.text == '' and m.data == '' and m.flag == false and m.color == 'COLOR_NONE'"
        + " and next(m) == nil")]
    [InlineData("test3.Bag", "gold: 3",
        "m.gold == 3 and m.note == nil and m.prize == nil and m.maybe == nil and m.items == nil and m.pos == nil"
        + " and getmetatable(m) == nil")]
    public void AbsentFieldsReadAsDefaults(string type, string text, string check)
    {
        using var script = new PbScript();
        // The package prefix of the type picks the .proto file, so a new case needs a type name
        // starting with test2 to be encoded from the proto2 schema.
        var proto = type.StartsWith("test2") ? Proto2 : Proto3;
        var wire = Protoc.Encode(proto, type, text);
        script.SetBytes("wire", wire);

        // m is a global so that the next chunk can encode the very table whose defaults have just
        // been read.
        Assert.Equal(true, script.Run($"m = pb.decode('{type}', wire) return {check}"));
        script.Run($"again = pb.encode('{type}', m)");
        // Comes after the checks so that a default stored in m by a mere read would show up as
        // extra bytes. It also covers presence: "plain: 0" was set explicitly in the proto2
        // message, and its zero must be written again.
        Assert.Equal(wire, script.GetBytes("again"));
    }

    // must: decode into a table fills it: decoded fields are set, repeated ones appended, other entries and the
    // table's own metatable stay; a target that is not a table is an error
    [Fact]
    public void DecodesIntoATargetTable()
    {
        using var script = new PbScript();
        script.SetBytes("wire", Protoc.Encode(Proto3, "test3.Bag", "gold: 3 names: [\"b\"]"));
        script.SetBytes("hero", Protoc.Encode(Proto2, "test2.Hero", "name: \"h\""));

        // In the hero line the right-hand side still reads the global bytes, because a Lua local
        // comes into scope only after its own statement. mine answers every missing key with
        // "own", which tells its metatable apart from the defaults one.
        var result = script.Run("""
            local mine = setmetatable({}, { __index = function() return "own" end })
            local t = { keep = 1, gold = 9, names = { "a" } }
            local same = pb.decode("test3.Bag", wire, t) == t
            local hero = pb.decode("test2.Hero", hero, mine)
            local ok = pcall(pb.decode, "test3.Bag", wire, 5)
            return dump(t) .. " " .. tostring(same) .. " " .. hero.name .. " " .. hero.level .. " " .. tostring(ok)
            """);

        // gold goes from 9 to 3 because a single field is overwritten, names keeps "a" and gains
        // "b", and keep is untouched. hero.level reads "own" and not the schema default 1, as the
        // target's metatable was left in place. The last false comes from pcall, so the bad target
        // raised an error and did not return nil with a message.
        Assert.Equal("{[\"gold\"]=3,[\"keep\"]=1,[\"names\"]={[1]=\"a\",[2]=\"b\"}} true h own false", result);
    }

    // must: pb.defaults hands out a copy, so a script changing it cannot change what later decodes read
    [Fact]
    public void DefaultsAreACopy()
    {
        using var script = new PbScript();

        // The change to d is looked for in two places, the metatable behind a decoded message and
        // a second call of pb.defaults, since either could share the table. The dump is taken
        // before the change, so it shows the untouched values.
        var result = script.Run("""
            local d = pb.defaults(".test2.Hero")
            local before = dump(d)
            d.level = 99
            return before .. "|" .. tostring(pb.decode("test2.Hero", "").level) .. "|" .. tostring(pb.defaults("test2.Hero").level)
            """);

        // Fields without a default in the schema appear with the zero of their type, such as name
        // = "" and plain = 0, while the message field sidekick and the repeated loose and packed
        // are left out. The 64-bit big is a decimal string, as a double cannot hold it exactly.
        Assert.Equal(
            "{[\"alive\"]=true,[\"big\"]=\"18446744073709551615\",[\"cls\"]=\"MAGE\",[\"first\"]=\"WARRIOR\",[\"level\"]=1,"
            + "[\"motto\"]=\"hi\",[\"name\"]=\"\",[\"plain\"]=0,[\"ratio\"]=inf,[\"score\"]=-40,[\"speed\"]=1.5,[\"tag\"]=\"a\\1b\"}|1|1",
            result);
    }

    // must: the schema queries answer by full name, with or without the leading dot, and nil for unknown names
    [Theory]
    [InlineData("select('#', pb.type('test3.Nope'))", "1")]
    [InlineData("table.concat({pb.type('test3.Bag')}, ' ')", ".test3.Bag Bag message")]
    [InlineData("table.concat({pb.type('.test3.Color')}, ' ')", ".test3.Color Color enum")]
    [InlineData("table.concat({pb.type('test3.Bag.CountsEntry')}, ' ')", ".test3.Bag.CountsEntry CountsEntry map")]
    [InlineData("pb.enum('test3.Color', 'DARK')", "-1")]
    [InlineData("pb.enum('.test2.Hero.Class', 2)", "MAGE")]
    [InlineData("tostring(pb.enum('test3.Color', 'PURPLE')) .. tostring(pb.enum('test3.Color', 1.5))", "nilnil")]
    [InlineData("select(2, pb.enum('test3.Nope', 1))", "pb.enum: unknown type 'test3.Nope'")]
    [InlineData("local n = 0 for name, base, kind in pb.types() do if name == '.common.Vec' then n = n + 1 end end return n", "1")]
    [InlineData("local t = {} for name, number, type, default, label, oneof in pb.fields('test3.Bag') do"
        + " if number >= 10 and number <= 13 or number == 1 or number == 7 then"
        + " t[#t + 1] = table.concat({name, number, type, tostring(default), label, tostring(oneof)}, ':') end end"
        + " return table.concat(t, ' ')",
        "packed_ints:1:int32:nil:repeated:nil counts:7:.test3.Bag.CountsEntry:nil:repeated:nil gold:10:int32:nil:optional:reward"
        + " prize:11:.test3.Item:nil:optional:reward note:12:string:nil:optional:reward maybe:13:int32:nil:optional:nil")]
    [InlineData("local t = {} for name, number, type, default, label in pb.fields('test2.Hero') do"
        + " if number <= 4 then t[#t + 1] = table.concat({name, type, tostring(default), label}, ':') end end return table.concat(t, ' ')",
        "name:string::required level:int32:1:optional speed:float:1.5:optional cls:.test2.Hero.Class:MAGE:optional")]
    [InlineData("return select(2, pb.fields('test3.Nope'))", "pb.fields: unknown type 'test3.Nope'")]
    public void AnswersSchemaQueries(string expression, string expected)
    {
        using var script = new PbScript();

        // Plain expressions get a return put in front; cases that need a loop start with local, or
        // already with return, and run as written. A case starting with any other statement would
        // become invalid Lua.
        var chunk = expression.StartsWith("local") || expression.StartsWith("return") ? expression : "return " + expression;

        // Lua numbers arrive as doubles, so they are turned into text with the invariant culture:
        // -1.0 becomes "-1" whatever the machine's locale. A nil would become an empty string,
        // which is why the cases expecting nil use tostring or count the results.
        Assert.Equal(expected, Convert.ToString(script.Run(chunk), System.Globalization.CultureInfo.InvariantCulture));
    }

    // must: loads add up, pb.clear forgets one type or all
    [Fact]
    public void LoadsAddUpAndClearForgets()
    {
        // Loading is switched off because the constructor's descriptor sets include imports, and
        // .common.Vec would then be known before the test loads it.
        using var script = new PbScript(loadSchemas: false);
        script.SetBytes("bag", Protoc.DescriptorSet(Proto3, includeImports: false));
        script.SetBytes("vec", Protoc.DescriptorSet("common.proto"));

        // The first encode has to fail while Vec is missing, and the same call must work after the
        // second load, without loading bag again. err:match cuts the message down to the part
        // about the missing type. One type is cleared before all are, so the nil for Item comes
        // from the single clear.
        var result = script.Run("""
            assert(pb.load(bag))
            local ok, err = pcall(pb.encode, "test3.Bag", {pos = {x = 1}})
            assert(pb.load(vec))
            local bytes = pb.encode("test3.Bag", {pos = {x = 1}})
            pb.clear("test3.Item")
            local item = pb.type("test3.Item")
            pb.clear()
            return table.concat({tostring(ok), err:match("type %.common%.Vec.*"), #bytes, tostring(item),
              tostring(pb.type("test3.Bag")), tostring(pb.type("common.Vec"))}, "|")
            """);

        // The 7 is the size of {pos = {x = 1}}: a tag and a length byte for pos, then a tag and a
        // four-byte value for x.
        Assert.Equal("false|type .common.Vec of field 'pos' in .test3.Bag is not loaded|7|nil|nil|nil", result);
    }

    // must: decoded field names stay right while types are loaded, cleared and loaded again between decodes, since
    // the names are interned once per generation of the loaded types
    [Fact]
    public void DecodedNamesFollowLoadsAndClears()
    {
        using var script = new PbScript(loadSchemas: false);
        script.SetBytes("bag", Protoc.DescriptorSet(Proto3, includeImports: false));
        script.SetBytes("vec", Protoc.DescriptorSet("common.proto"));

        // The two schemas are loaded in one order, cleared, and loaded in the other with a decode
        // in between, so a name kept from before the clear would surface as a wrong key. wire
        // outlives the clear and is decoded again by the reloaded type. keys sorts because pairs
        // gives no fixed order.
        var result = script.Run("""
            local function keys(t)
              local names = {}
              for k in pairs(t) do names[#names + 1] = k end
              table.sort(names)
              return table.concat(names, ",")
            end
            assert(pb.load(vec))
            assert(pb.load(bag))
            local wire = pb.encode("test3.Item", {id = 7, name = "a"})
            local first = keys(pb.decode("test3.Item", wire))
            local vector = keys(pb.decode("common.Vec", pb.encode("common.Vec", {x = 1, y = 2})))
            pb.clear()
            assert(pb.load(vec))
            local again = keys(pb.decode("common.Vec", pb.encode("common.Vec", {x = 3, y = 4})))
            assert(pb.load(bag))
            return table.concat({first, vector, again, keys(pb.decode("test3.Item", wire))}, "|")
            """);

        Assert.Equal("id,name|x,y|x,y|id,name", result);
    }

    // must: each state's pb knows only the types loaded into it, and closing one leaves the other working
    [Fact]
    public void EachStateHasItsOwnTypes()
    {
        using var loaded = new PbScript();
        // Not a using declaration, since this state has to be closed in the middle of the test,
        // before the other one is used again.
        var empty = new PbScript(loadSchemas: false);

        Assert.Equal("pb.encode: unknown type 'test3.Item'", empty.Run("return select(2, pb.encode('test3.Item', {id = 1}))"));
        empty.Dispose();
        // Run after the Dispose above, this shows that closing one state did not take the other's
        // types with it. The length is 2.0 because Lua numbers reach C# as doubles.
        Assert.Equal(2.0, loaded.Run("return #pb.encode('test3.Item', {id = 1})"));
    }

    // must: bad input gets a clear message: nil and a message for unknown types and broken data, an error for bad values
    [Theory]
    [InlineData("select(2, pb.decode('test3.Scalars', '\\8'))", "pb.decode: field 'i32' of test3.Scalars: truncated data")]
    [InlineData("select(2, pb.decode('test3.Scalars', '\\114\\5a'))", "pb.decode: field 'text' of test3.Scalars: truncated data")]
    [InlineData("select(2, pb.decode('test3.Scalars', '\\13\\0\\0\\0\\0'))",
        "pb.decode: field 'i32' of test3.Scalars: wrong wire type Fixed32 for a int32 field (it takes Varint)")]
    [InlineData("select(2, pb.decode('test3.Bag', '\\50\\1\\8'))", "pb.decode: field 'items[1].id' of test3.Bag: truncated data")]
    [InlineData("select(2, pb.decode('test3.Nope', ''))", "pb.decode: unknown type 'test3.Nope'")]
    [InlineData("select(2, pb.encode('test3.Nope', {}))", "pb.encode: unknown type 'test3.Nope'")]
    [InlineData("select(2, pb.load('syntax = \"proto3\";'))", "pb.load: not a descriptor set (protoc -o output)")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', {i32 = '12'}))",
        "pb.encode: field 'i32' of test3.Scalars: number expected, got \"12\"")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', {i64 = '0x10'}))",
        "pb.encode: field 'i64' of test3.Scalars: number or decimal string expected, got \"0x10\"")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', {u32 = 2^32}))",
        "pb.encode: field 'u32' of test3.Scalars: 4294967296 is out of range for uint32")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', {i64 = 2^63}))",
        "pb.encode: field 'i64' of test3.Scalars: 9.2233720368548E+18 is out of range for int64")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', {flag = 1}))", "pb.encode: field 'flag' of test3.Scalars: boolean expected, got 1")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', {text = {}}))", "pb.encode: field 'text' of test3.Scalars: string expected, got table")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', {color = 'PURPLE'}))",
        "pb.encode: field 'color' of test3.Scalars: \"PURPLE\" is not a value of enum .test3.Color")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Bag', {items = {{}, {id = 'x'}}}))",
        "pb.encode: field 'items[2].id' of test3.Bag: number expected, got \"x\"")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Bag', {counts = {[1] = 2}}))", "pb.encode: field 'counts[1]' of test3.Bag: string expected, got 1")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Bag', {gold = 1, prize = {}}))",
        "pb.encode: field 'prize' of test3.Bag: oneof 'reward' has both 'gold' and 'prize' set")]
    [InlineData("select(2, pcall(pb.encode, 'test3.Scalars', 5))", "pb.encode: bad argument #2 (table expected, got number)")]
    [InlineData("select(2, pcall(pb.encode, nil, {}))", "pb.encode: bad argument #1 (type name expected, got nil)")]
    [InlineData("select(2, pcall(pb.decode, 'test3.Scalars'))", "pb.decode: bad argument #2 (string expected, got nil)")]
    [InlineData("select(2, pcall(pb.load, 12))", "pb.load: bad argument #1 (string expected, got number)")]
    [InlineData("local t = {name = 'x'} t.sidekick = t return select(2, pcall(pb.encode, 'test2.Hero', t)):match('messages nested deeper than 100')",
        "messages nested deeper than 100")]
    public void ReportsBadInput(string expression, string expected)
    {
        using var script = new PbScript();

        // select(2, ...) fits both ways of failing: pb returns nil and a message, pcall returns
        // false and a message. The broken inputs can be read byte by byte: 114 is 14 * 8 + 2,
        // field 14 with a length, which promises 5 bytes and gets one; 13 is 1 * 8 + 5, field 1 as
        // Fixed32; 50 is 6 * 8 + 2, an item one byte long that holds only the tag of its id.
        var chunk = expression.StartsWith("local") ? expression : "return " + expression;
        var message = (string)script.Run(chunk)!;

        // Only the start is compared, so a case may leave off the tail of a message. The start
        // must be pb's own text: pcall calls the function directly, so no script line stands in
        // front, unlike in RaisesAtTheCallersLine. The nesting case picks its part out with match
        // instead.
        Assert.StartsWith(expected, message);
    }

    // must: an error is raised at the script line that called pb, and leaves the state usable
    [Fact]
    public void RaisesAtTheCallersLine()
    {
        using var script = new PbScript();

        var error = Assert.Throws<LuaException>(() => script.State.DoString("local x = 1\npb.encode('test3.Scalars', {i32 = 'x'})", "caller"));

        Assert.StartsWith("[string \"caller\"]:2: pb.encode: field 'i32'", error.LuaMessage);
        // The failed call must leave nothing behind on the Lua stack; the encode that follows then
        // shows that the module still works in the same state.
        Assert.Equal(0, script.State.StackTop);
        Assert.Equal(2.0, script.Run("return #pb.encode('test3.Scalars', {i32 = 5})"));
    }

    // must: Open leaves exactly the module on the stack, the same table that require returns
    [Fact]
    public void OpenPushesTheModuleOnce()
    {
        // A bare LuaState is used because PbScript opens the module itself and then empties the
        // stack, which would hide what Open pushes.
        using var state = new LuaState();
        var top = state.StackTop;

        // The full name is needed here: inside this namespace a plain Pb means
        // LuaBinding.Tests.Pb. The result 1 is the number of values pushed, as for any Lua C
        // function.
        Assert.Equal(1, LuaBinding.Pb.PbModule.Open(state.L));

        Assert.Equal(top + 1, state.StackTop);
        // lua_setglobal pops the module while naming it, which gives the script something to
        // compare with require and brings the stack back to top for the last check.
        Native.LuaApi.lua_setglobal(state.L, "opened");
        Assert.Equal(true, state.DoString("return opened == require('pb') and type(opened.encode) == 'function'")[0]);
        Assert.Equal(top, state.StackTop);
    }
}

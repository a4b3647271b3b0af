using Client.Tests.update;
using Xunit;

namespace Client.Tests.lua;

// a downloaded script module codes game messages with the host's "pb": schema and messages come in as byte arrays
// from the framework's file helpers and go out through them, and protoc agrees with what it reads and writes
public sealed class PbHostScriptTests : IDisposable
{
    const string Proto = """
        syntax = "proto3";
        package game;
        enum Kind { KIND_NONE = 0; CAT = 1; DOG = 2; }
        message Skill { int32 level = 1; bytes icon = 2; }
        message Pet {
          int64 id = 1;
          string name = 2;
          Kind kind = 3;
          repeated Skill skills = 4;
          map<string, int32> stats = 5;
        }
        """;

    const string Codec = """
        local pb = require "pb"
        local codec = {}
        local function bytes(path) return LuaBinding.LuaBytes.ToLuaString(CommonUtil.fileToBytes(path)) end
        function codec.load(path) return pb.load(bytes(path)) end
        function codec.read(type, path) return pb.decode(type, bytes(path)) end
        function codec.write(type, message, path) return CommonUtil.bytesToFile(path, pb.encode(type, message)) end
        return codec
        """;

    readonly DownloadedScriptRun scripts = new(("net/codec.lua", Codec));

    public void Dispose() => scripts.Dispose();

    string Protoc(string arguments) =>
        System.Text.Encoding.UTF8.GetString(ExternalTool.Run("sh", scripts.Data("proto"), "-c", "protoc -I. " + arguments));

    // must: pb is open before the scripts run; what protoc encodes decodes to the expected table (64-bit id past 2^53
    // as text, UTF-8, enum names, lists, maps), and what the script encodes protoc decodes to the same message
    [Fact]
    public void ScriptsCodeMessagesThatProtocReadsAndWrites()
    {
        Directory.CreateDirectory(scripts.Data("proto"));
        File.WriteAllText(scripts.Data("proto/game.proto"), Proto);
        File.WriteAllText(scripts.Data("proto/in.txt"),
            "id: 9007199254740993 name: \"小猫\" kind: CAT skills { level: 1 } skills { level: 2 icon: \"\\001\" } stats { key: \"hp\" value: 30 }");
        Protoc("-o game.pb game.proto");
        Protoc("--encode=game.Pet game.proto < in.txt > in.bin");
        scripts.Lua["dir"] = scripts.Run.DataPath;

        var read = scripts.Lua.DoString("""
            opened = package.loaded.pb ~= nil
            codec = require "net.codec"
            local loaded = codec.load(dir .. "/proto/game.pb")
            local pet = codec.read("game.Pet", dir .. "/proto/in.bin")
            return opened, loaded, pet.id, pet.name, pet.kind, #pet.skills, pet.skills[2].level, pet.skills[2].icon, pet.stats.hp
            """);
        Assert.Equal(new object?[] { true, true, "9007199254740993", "小猫", "CAT", 2.0, 2.0, "\u0001", 30.0 }, read);

        // one map entry, since a Lua table gives its pairs in no fixed order
        Assert.Equal(true, scripts.Eval("""
            codec.write("game.Pet", { id = "-9007199254740995", name = "狗", kind = 2, skills = { { level = 3, icon = "\0\255" } },
              stats = { hp = 7 } }, dir .. "/proto/out.bin")
            """));
        File.WriteAllText(scripts.Data("proto/expected.txt"),
            "id: -9007199254740995 name: \"狗\" kind: DOG skills { level: 3 icon: \"\\000\\377\" } stats { key: \"hp\" value: 7 }");
        Assert.Equal(Protoc("--encode=game.Pet game.proto < expected.txt | protoc -I. --decode=game.Pet game.proto"),
            Protoc("--decode=game.Pet game.proto < out.bin"));
    }

    // must: load and decode take the byte arrays the framework hands the scripts as they are; decode fills a
    // target table and keeps what it held; a 64-bit value past 2^53 goes from pb through the byte stream and
    // back to pb unchanged, since both use the same exact form
    [Fact]
    public void ScriptsDecodeByteArraysIntoTheirOwnTables()
    {
        Directory.CreateDirectory(scripts.Data("proto"));
        File.WriteAllText(scripts.Data("proto/game.proto"), Proto);
        File.WriteAllText(scripts.Data("proto/in.txt"), "id: 9007199254740993 name: \"cat\" kind: CAT");
        Protoc("-o game.pb game.proto");
        Protoc("--encode=game.Pet game.proto < in.txt > in.bin");
        scripts.Lua["dir"] = scripts.Run.DataPath;

        var results = scripts.Lua.DoString("""
            local pb = require "pb"
            local loaded = pb.load(CommonUtil.fileToBytes(dir .. "/proto/game.pb"))
            local target = { note = "kept" }
            local pet = pb.decode("game.Pet", CommonUtil.fileToBytes(dir .. "/proto/in.bin"), target)
            local s = Morvane.MemoryStream.New()
            s:writeInt64(pet.id)
            local again = pb.decode("game.Pet", pb.encode("game.Pet", { id = s:readInt64() }))
            local bad, message = pcall(pb.decode, "game.Pet", "", 5)
            return loaded, rawequal(pet, target), target.note, target.name, target.kind, again.id, bad
            """);

        Assert.Equal(new object?[] { true, true, "kept", "cat", "CAT", "9007199254740993", false }, results);
    }
}

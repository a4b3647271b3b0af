/*
 * Pins how Json.NET reads server replies into GetLatestGameInfoResponse and ServerInfo, above all
 * the flags, which arrive as numbers but are held as booleans. The HeadlessRun records what is
 * logged while a reply is read, so a test can tell a flag that is truly false from one that could
 * not be read. xUnit builds a new instance for each test case, so one case's log entries do not
 * reach the next.
 */
using Engine;
using Engine.Testing;
using Newtonsoft.Json;
using Xunit;

namespace Client.Tests.network.Http;

public sealed class HttpReplyTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // must: keys map to fields by name; missing ones stay empty and unknown ones are ignored
    [Fact]
    public void AReplyReadsItsFieldsByNameAndLeavesTheRestEmpty()
    {
        var reply = JsonConvert.DeserializeObject<GetLatestGameInfoResponse>("""
            { "error": "", "error_code": -2, "news": [1, 2],
              "il2cpp_patch_info": { "urls": ["http://p/"], "file_name": "3_ab_120", "size": 4000000000 },
              "server_infos": [ { "id": 4, "name": "S4", "ip": "10.0.0.4", "is_recommended": 1, "is_new": 2, "status": 3, "is_release": 0 } ] }
            """)!;

        // The numeric code -2 in the reply becomes this enum member.
        Assert.Equal(ErrorCode.CLIENT_NEED_UPDATE, reply.error_code);
        Assert.Null(reply.resource_info);
        Assert.Null(reply.external_resource_info);
        // 4000000000 is above int.MaxValue (2147483647), so the size has to be read as an unsigned
        // number.
        Assert.Equal(4000000000u, reply.il2cpp_patch_info!.size);
        var server = Assert.Single(reply.server_infos!);
        Assert.Equal((4, "S4", "10.0.0.4", 3), (server.id, server.name, server.ip, server.status));
        // The flags came as 1, 2 and 0, so 2 counts as set just as 1 does.
        Assert.Equal((true, true, false), (server.is_recommended, server.is_new, server.is_release));
    }

    // must: a flag is any non-zero integer; a value that is no integer is logged and reads as false
    [Theory]
    [InlineData("1", true, false)]
    [InlineData("0", false, false)]
    [InlineData("2", true, false)]
    [InlineData("-1", true, false)]
    [InlineData("99999999999999999999999", true, false)]
    [InlineData("\"3\"", true, false)]
    [InlineData("true", true, false)]
    [InlineData("1.0", true, false)]
    [InlineData("1.5", false, true)]
    [InlineData("\"yes\"", false, true)]
    [InlineData("null", false, true)]
    [InlineData("{ \"a\": [1] }", false, true)]
    [InlineData("[1]", false, true)]
    public void FlagsReadAsIntegers(string json, bool expected, bool logged)
    {
        // The token is pasted in unquoted, so "3" with its quotes is a JSON string while 1 is a
        // number. The status field comes after the flag on purpose: it reads as 5 only if the
        // flag's whole value, even a nested object or array, was consumed first.
        var server = JsonConvert.DeserializeObject<ServerInfo>($$"""{ "is_new": {{json}}, "status": 5 }""")!;

        Assert.Equal(expected, server.is_new);
        Assert.Equal(5, server.status);
        // An unreadable flag is logged as an exception but not thrown: 1.5 gives false and a log
        // entry, while 1.0 gives true and none.
        Assert.Equal(logged, run.LogsOf(LogType.Exception).Any());
    }

    // must: flags are written back as booleans, and what is written reads back the same
    [Fact]
    public void FlagsAreWrittenAsBooleansAndReadBackTheSame()
    {
        var server = new ServerInfo { id = 1, is_recommended = true, is_new = false, is_release = true };

        var json = JsonConvert.SerializeObject(server);
        var back = JsonConvert.DeserializeObject<ServerInfo>(json)!;

        Assert.Contains("\"is_recommended\":true", json);
        Assert.Contains("\"is_new\":false", json);
        Assert.Equal((true, false, true), (back.is_recommended, back.is_new, back.is_release));
        // The written true and false must be read as valid flags, since an unreadable one would
        // also come back as false and only the log would show it.
        Assert.Empty(run.LogsOf(LogType.Exception));
    }

    // must: the server's sample reply and a reply with a bundle configuration read into their records
    [Fact]
    public void TheServersRepliesReadIntoTheirRecords()
    {
        // The sample comes from a file on disk, so the checks on it ask only for a success code
        // and non-empty lists, not for exact contents.
        var sample = JsonConvert.DeserializeObject<GetLatestGameInfoResponse>(
            File.ReadAllText(Path.Combine(HttpTestRun.SampleData, "resource_version.json")))!;
        // Here the configuration is nested in the reply itself, so its version must be reachable
        // through resource_info.
        var withConfig = JsonConvert.DeserializeObject<GetLatestGameInfoResponse>("""
            { "resource_info": { "urls": ["http://a/", "http://b/"], "config_md5": "c0",
                                 "config": { "md5": "c0", "version": 3, "bundles": {} } },
              "external_resource_info": { "md5": "e1", "url": "http://a/pkg", "size": 12 } }
            """)!;

        Assert.Equal(ErrorCode.NO_ERROR, sample.error_code);
        Assert.NotEmpty(sample.resource_info!.urls!);
        Assert.NotEmpty(sample.server_infos!);
        Assert.Equal(["http://a/", "http://b/"], withConfig.resource_info!.urls!);
        Assert.Equal(3, withConfig.resource_info.config!.version);
        Assert.Equal(("e1", 12u), (withConfig.external_resource_info!.md5, withConfig.external_resource_info.size));
    }
}

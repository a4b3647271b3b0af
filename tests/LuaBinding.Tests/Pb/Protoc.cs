using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Engine.Testing;

namespace LuaBinding.Tests.Pb;

/// <summary>Runs Debian's protoc on the .proto files beside the tests: descriptor sets, --encode and --decode.</summary>
static class Protoc
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    static readonly ConcurrentDictionary<string, byte[]> DescriptorSets = new();

    public static string ProtoDirectory { get; } = Path.Combine(RepositoryRoot(), "tests", "LuaBinding.Tests", "Pb", "Protos");

    /// <summary>The FileDescriptorSet of a .proto file (protoc -o), with its imports unless told otherwise.</summary>
    public static byte[] DescriptorSet(string protoFile, bool includeImports = true) =>
        DescriptorSets.GetOrAdd($"{protoFile}|{includeImports}", _ => Compile(protoFile, includeImports));

    /// <summary>The binary message that protoc --encode makes of a text-format message.</summary>
    public static byte[] Encode(string protoFile, string type, string text) =>
        Run([$"--encode={type}", protoFile], Encoding.UTF8.GetBytes(text));

    /// <summary>The text format that protoc --decode prints for a binary message.</summary>
    public static string Decode(string protoFile, string type, byte[] data) =>
        Encoding.UTF8.GetString(Run([$"--decode={type}", protoFile], data));

    /// <summary>protoc's own text for a text-format message: what its decode prints of its encode.</summary>
    public static string Canonical(string protoFile, string type, string text) =>
        Decode(protoFile, type, Encode(protoFile, type, text));

    static byte[] Compile(string protoFile, bool includeImports)
    {
        using var folder = new TempFolder("pb-compile");
        var output = folder["descriptors.pb"];
        Run(includeImports ? ["--include_imports", "-o", output, protoFile] : ["-o", output, protoFile], []);
        return File.ReadAllBytes(output);
    }

    static byte[] Run(string[] arguments, byte[] input)
    {
        var start = new ProcessStartInfo("protoc")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-I" + ProtoDirectory);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("protoc did not start");
        var output = new MemoryStream();
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        if (!process.WaitForExit(Timeout) || !reading.Wait(Timeout))
        {
            process.Kill();
            throw new TimeoutException($"protoc {string.Join(' ', arguments)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"protoc {string.Join(' ', arguments)} failed: {errors.Result}");
        return output.ToArray();
    }

    static string RepositoryRoot()
    {
        var directory = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(directory, "Tarnveil.slnx")))
            directory = Path.GetDirectoryName(directory) ?? throw new DirectoryNotFoundException("no Tarnveil.slnx above the tests");
        return directory;
    }
}

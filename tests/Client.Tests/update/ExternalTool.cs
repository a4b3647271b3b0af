using System.Diagnostics;

namespace Client.Tests.update;

/// <summary>The standard command-line tools, so archives are checked against more than our own code.</summary>
public static class ExternalTool
{
    /// <summary>Runs the tool and returns its standard output; a nonzero exit fails the test.</summary>
    public static byte[] Run(string tool, string? workDir, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) throw new TimeoutException(tool + " did not finish");
        copy.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} exited with {process.ExitCode}: {errors.Result}");
        return output.ToArray();
    }
}

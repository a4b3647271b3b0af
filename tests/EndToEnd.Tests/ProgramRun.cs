using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs the real program on a copy of the sample game with a fresh data folder, and keeps its output.</summary>
sealed class ProgramRun : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tarnveil-e2e-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "game");
    public string Data => Path.Combine(Root, "data");

    public ProgramRun()
    {
        CopyTree(FindGame(), Content);
        Directory.CreateDirectory(Data);
    }

    public (int exitCode, string output) Start(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within two minutes:\n" + stdout.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the program without waiting for it; each line it prints goes to <paramref name="onLine"/>.</summary>
    public Process Launch(Action<string> onLine, params string[] args)
    {
        var process = new Process { StartInfo = StartInfo(args) };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) onLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) onLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    ProcessStartInfo StartInfo(string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnveil.dll"));
        foreach (var a in new[] { "--content", Content, "--data", Data }.Concat(args)) info.ArgumentList.Add(a);
        return info;
    }

    static string FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(game, "Scenes", "boot.scene"))) return game;
        }
        throw new DirectoryNotFoundException("the sample game folder was not found above " + AppContext.BaseDirectory);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a file still held by the ended program; the temp folder is cleaned by the system
        }
    }
}

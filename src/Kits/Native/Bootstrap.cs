using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Debug = Engine.Debug;

namespace Kits.Native;

/// <summary>
/// The native loader: the processor ABI that picks a native patch's library, and the self-restart, which starts
/// this program again with the same arguments a second after it has ended.
/// </summary>
public static class Bootstrap
{
    const int RestartDelayMs = 1000;

    /// <summary>The ABI name of this machine's processor, in the names native patches use.</summary>
    public static string get_arch_abi() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "x86_64",
        Architecture.X86 => "x86",
        Architecture.Arm64 => "arm64-v8a",
        Architecture.Arm => "armeabi-v7a",
        var other => other.ToString().ToLowerInvariant(),
    };

    /// <summary>Schedules the restart one second ahead and ends the program.</summary>
    public static void reboot_app()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ScheduleRelaunch();
        Debug.LogError("alarm_manager set time " + now + RestartDelayMs);
        Application.Quit(0);
    }

    /// <summary>A detached shell waits the delay, then becomes this program with its arguments; none pass through a shell.</summary>
    static void ScheduleRelaunch()
    {
        var args = Environment.GetCommandLineArgs();
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("sleep " + RestartDelayMs / 1000.0 + "; exec \"$0\" \"$@\"");
        info.ArgumentList.Add(process);
        // run through the host, the program itself is the first argument
        if (Path.GetFileNameWithoutExtension(process) == "dotnet") info.ArgumentList.Add(args[0]);
        foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
        Process.Start(info)?.Dispose();
    }
}

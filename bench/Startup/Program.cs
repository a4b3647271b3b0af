using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Startup;

/// <summary>
/// Time from starting the program headless on the boot scene to its scripts' Main() (the log line "Main() ran"),
/// beside the floor: a bare .NET program that opens a LuaJIT state and closes it again (luajit -e '' in one process);
/// a warm-up round, then the median of several. Beside them, the program printing its usage: the part of the
/// start-up that the runtime and the program's own assemblies take before any of its work.
/// The program is the Release build of src/Desktop (build the solution first). Usage: Startup [runs]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // the bare programs: this one, ending before it touches anything else
        if (args is ["--bare"]) return 0;
        if (args is ["--bare-lua"]) return OpenLuaJit();

        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 9;
        var root = RepositoryRoot();
        var program = Path.Combine(root, "src/Desktop/bin/Release/net10.0/Tarnveil.dll");
        if (!File.Exists(program)) throw new FileNotFoundException("build the solution in Release first", program);
        var self = typeof(Program).Assembly.Location;

        var bare = new List<double>();
        var lua = new List<double>();
        var usage = new List<double>();
        var ours = new List<double>();
        for (int round = 0; round <= runs; round++)
        {
            double b = Run("dotnet", [self, "--bare"]);
            double l = Run("dotnet", [self, "--bare-lua"]);
            double u = Run("dotnet", [program, "--help"]);
            double o = ToMain(program, Path.Combine(root, "game"));
            // round 0 warms the disk cache and the runtime's own caches
            if (round == 0) continue;
            bare.Add(b);
            lua.Add(l);
            usage.Add(u);
            ours.Add(o);
        }
        double floor = Median(lua);
        Console.WriteLine($"start-up, median of {runs} runs after a warm-up");
        Console.WriteLine($"  bare .NET program                      {Median(bare),8:F0} ms");
        Console.WriteLine($"  floor: bare program opening LuaJIT     {floor,8:F0} ms");
        Console.WriteLine($"  Tarnveil --help (runtime, its assemblies) {Median(usage),5:F0} ms  ({Median(usage) / floor:0.0}x the floor)");
        Console.WriteLine($"  Tarnveil headless to the scripts' Main() {Median(ours),6:F0} ms  ({Median(ours) / floor:0.0}x the floor)");
        return 0;
    }

    static unsafe int OpenLuaJit()
    {
        var library = NativeLibrary.Load("libluajit-5.1.so.2");
        var open = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(library, "luaL_newstate");
        var close = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(library, "lua_close");
        var openLibs = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(library, "luaL_openlibs");
        var state = open();
        openLibs(state);
        close(state);
        return 0;
    }

    static double Run(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    static double ToMain(string program, string content)
    {
        var data = Directory.CreateTempSubdirectory("tarnveil-startup-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in (string[])[program, "--headless", "--content", content, "--data", data, "--scene", "boot", "--frames", "600"])
                start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            try
            {
                while (process.StandardOutput.ReadLine() is { } line)
                    if (line.Contains("Main() ran")) return clock.Elapsed.TotalMilliseconds;
                throw new InvalidOperationException("the program ended without running the scripts' Main()");
            }
            finally
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarnveil.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the bench runs from inside the repository");
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}

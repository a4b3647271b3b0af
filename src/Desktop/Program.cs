using Engine;
using Engine.Rendering;

namespace Desktop;

/// <summary>Starts the engine on the game's content, loads the boot scene and runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Tarnveil: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        var content = Path.GetFullPath(options.Content);
        var data = Path.GetFullPath(options.Data ?? DefaultDataPath());
        var engineOptions = new EngineOptions
        {
            ContentPath = content,
            DataPath = data,
            Platform = options.Platform,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            OpenAudioDevice = !options.Headless,
        };

        IRenderBackend backend = options.Headless ? new HeadlessBackend { PaceFrames = true } : new WindowBackend();
        using var player = new Player(engineOptions, backend);
        player.Runtime.LogEcho = Console.Out;
        Debug.Log($"content {content}, data {data}, platform {options.Platform}");

        // the phone's host activity answers the bridges with this build's own version number
        Kits.Java.JavaVm.Current.Activity = new Kits.Host.DesktopHostActivity(data) { VersionNumber = VersionEx.version_number };

        if (options.Presses.Count > 0)
        {
            var presser = new GameObject("AutoPress");
            GameObject.DontDestroyOnLoad(presser);
            presser.AddComponent<AutoPress>().buttons = options.Presses.Select(AutoPress.Target.Parse).ToList();
        }
        SceneManager.LoadScene(options.Scene);
        if (options.Screenshot == null)
        {
            player.Run(options.Frames);
        }
        else
        {
            for (int frame = 0; options.Frames == null || frame < options.Frames; frame++)
                if (!player.Step()) break;
            backend.SaveScreenshot(Path.GetFullPath(options.Screenshot));
            Debug.Log("screenshot saved to " + options.Screenshot);
        }
        return player.ExitCode;
    }

    static string DefaultDataPath()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, "tarnveil", "data");
    }
}

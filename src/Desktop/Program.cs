using Engine;
using System.Runtime.InteropServices;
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
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        Warmup.Start();
        var content = Path.GetFullPath(options.Content);
        var data = Path.GetFullPath(options.Data);
        if (CreateFolder(data) is { } why)
        {
            Console.Error.WriteLine($"Tarnveil: the data folder '{data}' cannot be created: {why}");
            return 2;
        }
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
        // Ctrl+C and a polite kill close the game as its window's close button does
        using var interrupt = QuitOn(PosixSignal.SIGINT, player);
        using var terminate = QuitOn(PosixSignal.SIGTERM, player);
        Debug.Log($"content {content}, data {data}, platform {options.Platform}");

        // the phone's host activity, made with the engine on its data folder, answers the bridges with this build's
        // own version number
        if (Kits.Java.JavaVm.Current.Activity is Kits.Host.DesktopHostActivity host) host.VersionNumber = VersionEx.version_number;

        if (options.Presses.Count > 0)
        {
            var presser = new GameObject("AutoPress");
            GameObject.DontDestroyOnLoad(presser);
            presser.AddComponent<AutoPress>().buttons = options.Presses.Select(AutoPress.Target.Parse).ToList();
        }
        // the engine only logs a scene it cannot find, and a run with no scene would show nothing for ever
        var firstSceneLoaded = false;
        void FirstSceneLoaded(Scene scene, LoadSceneMode mode) => firstSceneLoaded = true;
        SceneManager.sceneLoaded += FirstSceneLoaded;
        SceneManager.LoadScene(options.Scene);
        SceneManager.sceneLoaded -= FirstSceneLoaded;
        if (!firstSceneLoaded)
        {
            Console.Error.WriteLine($"Tarnveil: the first scene '{options.Scene}' is not in the content folder " +
                                    $"('{Path.Combine(content, "Scenes", options.Scene + ".scene")}').");
            return 1;
        }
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

    /// <summary>Creates the folder and its parents; the reason when that is not possible, else null.</summary>
    static string? CreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The first such signal asks the player to close; a second one ends the process the default way.</summary>
    static PosixSignalRegistration QuitOn(PosixSignal signal, Player player) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            if (player.CloseRequested) return;
            context.Cancel = true;
            Console.Error.WriteLine($"Tarnveil: {signal}, closing");
            player.RequestClose();
        });
}

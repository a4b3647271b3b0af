/*
 * Turns the argument list into one checked CommandLine, walking it left to right and throwing at
 * the first bad argument. Program.Main calls Parse before it starts anything; an ArgumentException
 * makes it print the message and Usage and exit with code 2. Properties start at their defaults
 * and are overwritten as options appear, so the last of a repeated option wins, while Presses
 * collects them. Rules that need the finished set of options are checked after the loop.
 */
using Engine;

namespace Desktop;

/// <summary>The program's options, parsed once at start-up.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --frames is not given; otherwise Parse guarantees at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string Content { get; private set; } = EngineOptions.DefaultContentPath;
    public string Data { get; private set; } = EngineOptions.DefaultDataPath;
    public RuntimePlatform Platform { get; private set; } = EngineOptions.DefaultPlatform;
    public int Width { get; private set; } = EngineOptions.DefaultScreenWidth;
    public int Height { get; private set; } = EngineOptions.DefaultScreenHeight;
    public string Scene { get; private set; } = "intro";

    /// <summary>Buttons the program presses by itself as they appear ("Dialog/okBtn"), for unattended runs.</summary>
    public List<string> Presses { get; } = new();

    /// <summary>Asked for the usage: the program prints it and ends.</summary>
    public bool Help { get; private set; }

    /// <summary>
    /// The folder and size defaults are filled in from EngineOptions, but android and intro are
    /// plain text, to be kept in step with the Platform and Scene initialisers by hand.
    /// </summary>
    public static readonly string Usage = $$"""
        usage: Tarnveil [options]
          --content DIR          the game's content (default: {{EngineOptions.DefaultContentPath}}, under the working directory)
          --data DIR             the persistent data path; the temporary cache lies beside it
                                 (default: {{EngineOptions.DefaultDataPath}})
          --platform P           android, ios or desktop (default: android)
          --size WxH             the window size (default: {{EngineOptions.DefaultScreenWidth}}x{{EngineOptions.DefaultScreenHeight}})
          --headless             run without a window
          --frames N             quit after N frames
          --screenshot FILE      save the last frame (needs the window)
          --scene NAME           the first scene (default: intro)
          --press WINDOW/BUTTON[:TIMES]
                                 press that button whenever it shows, or only its first TIMES times
                                 (may be given more than once)
          --help                 print this and exit
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            // Returns the argument after the current option and moves i onto it, so the loop does
            // not take it for an option: for --frames 5 at index 0 it returns 5 and leaves i at 1.
            // Call it once per option; afterwards args[i] is the value.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value.");
                return args[++i];
            }

            switch (args[i])
            {
                // Leaves at once with a fresh object, skipping later arguments and the content
                // folder check, so help works from any directory. A bad argument before it still
                // throws.
                case "--help" or "-h":
                    return new CommandLine { Help = true };
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, out var n) || n < 1)
                        throw new ArgumentException($"--frames wants a positive whole number, not '{frames}'.");
                    options.Frames = n;
                    break;
                case "--screenshot":
                    options.Screenshot = Value();
                    break;
                case "--content":
                    options.Content = Value();
                    break;
                case "--data":
                    options.Data = Value();
                    break;
                case "--scene":
                    options.Scene = Value();
                    break;
                case "--press":
                    var press = Value();
                    // OneBtnDialog/okBtn:1 splits into the window and okBtn:1, then into the
                    // button and the count 1; a count of 0 or x is refused, and no colon means no
                    // count to check. The text is stored whole because AutoPress.Target.Parse
                    // splits it again.
                    if (press.Split('/') is not [{ Length: > 0 }, { Length: > 0 } button] ||
                        (button.Split(':') is [_, var times] && (!int.TryParse(times, out var n2) || n2 < 1)))
                        throw new ArgumentException($"--press wants WINDOW/BUTTON[:TIMES] such as OneBtnDialog/okBtn:1, not '{press}'.");
                    options.Presses.Add(press);
                    break;
                case "--platform":
                    var platform = Value();
                    options.Platform = platform switch
                    {
                        "android" => RuntimePlatform.Android,
                        "ios" => RuntimePlatform.IPhonePlayer,
                        "desktop" => RuntimePlatform.LinuxPlayer,
                        _ => throw new ArgumentException($"--platform is android, ios or desktop, not '{platform}'."),
                    };
                    break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x');
                    // The length test comes first so that parts[1] exists when read. 720x1280
                    // gives 720 and 1280; a capital X does not split and is refused.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
                        || w < 16 || h < 16)
                        throw new ArgumentException($"--size wants WIDTHxHEIGHT such as 720x1280, not '{size}'.");
                    options.Width = w;
                    options.Height = h;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'.");
            }
        }
        // Tested after the loop because the two options can come in either order.
        if (options.Headless && options.Screenshot != null)
            throw new ArgumentException("--screenshot needs the window; it cannot be combined with --headless.");
        // The default folder is tested too. The data folder is not, since Program creates it.
        if (!Directory.Exists(options.Content))
            throw new ArgumentException($"the content folder '{options.Content}' does not exist.");
        return options;
    }
}

using System.Text;
using Engine;

/// <summary>
/// Appends every error and exception of the process to "error.txt" and keeps the first exception on screen (and,
/// with the on-screen log off, in "exception.txt"). One handler per process writes the files: a second one neither
/// starts them afresh again nor doubles their lines.
/// </summary>
public class LogHandler : UILogBehaviour
{
    public int fontSize = 20;
    public int maxLine = 24;
    public int maxLineChar = 60;

    string? _log;
    string? exceptionFilePath;
    string? errorFilePath;

    /// <summary>The files of this process: started afresh once, written by one live handler.</summary>
    sealed class LogFiles
    {
        public LogHandler? Writer;
    }

    static readonly RuntimeScoped<LogFiles> files = new();

    /// <summary>The text shown on screen: the first exception, broken into lines.</summary>
    internal string? shownLog => _log;

    protected override void Awake()
    {
        if (Application.isEditor) return;
        var state = files.GetOrCreate(() =>
        {
            CommonUtil.Delete(ExceptionFile());
            CommonUtil.Delete(ErrorFile());
            return new LogFiles();
        });
        if (state.Writer) return;
        state.Writer = this;
        exceptionFilePath = ExceptionFile();
        errorFilePath = ErrorFile();
        Application.logMessageReceived += HandleLog;
    }

    protected override void OnDestroy()
    {
        var state = files.Value;
        if (state == null || !ReferenceEquals(state.Writer, this)) return;
        Application.logMessageReceived -= HandleLog;
        state.Writer = null;
    }

    static string ExceptionFile() => Application.persistentDataPath + "/exception.txt";
    static string ErrorFile() => Application.persistentDataPath + "/error.txt";

    void HandleLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception) return;
        AppendError(condition + "\n" + stackTrace + "\n\n\n");

        if (type != LogType.Exception || condition == null || !string.IsNullOrEmpty(_log)) return;
        if (!Application.isEditor && !SwitchConfig.isEnableGuiLog && !File.Exists(exceptionFilePath))
            CommonUtil.stringToFile(exceptionFilePath!, condition);
        var text = string.IsNullOrEmpty(stackTrace) ? condition : condition + "\n" + stackTrace;
        _log = BreakLines(text, maxLine, maxLineChar);
    }

    void AppendError(string record)
    {
        try
        {
            File.AppendAllText(errorFilePath!, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // logging this through the engine would come straight back here
            Console.Error.WriteLine("error.txt: " + e.Message);
        }
    }

    /// <summary>
    /// Lines end at a line break, or after the next character once <paramref name="maxLineChar"/> have passed
    /// without one (a "\n" is inserted unless a line break follows); at most <paramref name="maxLine"/> lines.
    /// </summary>
    internal static string BreakLines(string text, int maxLine, int maxLineChar)
    {
        var sb = new StringBuilder(text.Length + text.Length / Math.Max(1, maxLineChar));
        var lines = 0;
        var column = 0;
        for (var i = 0; i < text.Length && lines < maxLine; i++)
        {
            var c = text[i];
            sb.Append(c);
            if (c == '\n')
            {
                lines++;
                column = 0;
                continue;
            }
            if (++column <= maxLineChar) continue;
            // a line break that follows ends this line by itself
            if (i + 1 < text.Length && text[i + 1] == '\n') continue;
            lines++;
            column = 0;
            if (i + 1 < text.Length && lines < maxLine) sb.Append('\n');
        }
        return sb.ToString();
    }

    public override void myOnGUI()
    {
        var previous = GUI.color;
        GUI.color = Color.yellow;
        if (!string.IsNullOrEmpty(_log))
            GuiUtil.Label(_log, fontSize, (int)(GuiUtil.LabelPos.HC | GuiUtil.LabelPos.VC), 0, 0);
        GUI.color = previous;
    }
}

using Engine;
using Widgets;

namespace Desktop;

/// <summary>
/// Presses named buttons by itself, once for each time one appears: a button is given as its window's name and its
/// own ("OneBtnDialog/okBtn"), optionally with how many times at most ("OneBtnDialog/okBtn:1"), so an unattended
/// run can answer the start-up dialogs the way a player would.
/// </summary>
public sealed class AutoPress : MonoBehaviour
{
    public sealed class Target(string window, string button, int times)
    {
        public string Window => window;
        public string Button => button;
        public int Left { get; set; } = times;

        public static Target Parse(string text)
        {
            var parts = text.Split('/');
            var button = parts[1].Split(':');
            return new Target(parts[0], button[0], button.Length > 1 ? int.Parse(button[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue);
        }
    }

    public List<Target> buttons = new();

    readonly HashSet<Component> pressed = new();

    protected override void Update()
    {
        foreach (var button in FindObjectsOfType<UIButton>())
            if (button.onClick.Count > 0 && Wanted(button)) EventDelegate.Execute(button.onClick);
        foreach (var listener in FindObjectsOfType<UIEventListener>())
            if (listener.onClick != null && Wanted(listener)) listener.onClick(listener.gameObject);
        pressed.RemoveWhere(c => c == null);
    }

    /// <summary>A named button seen for the first time, shown and not pressed yet; it is taken as pressed now.</summary>
    bool Wanted(Component control)
    {
        if (pressed.Contains(control) || !control.gameObject.activeInHierarchy) return false;
        var target = buttons.FirstOrDefault(b => b.Left > 0 && b.Button == control.gameObject.name && InWindow(control.transform, b.Window));
        if (target == null) return false;
        pressed.Add(control);
        target.Left--;
        Debug.Log("pressed " + target.Window + "/" + target.Button);
        return true;
    }

    static bool InWindow(Transform button, string window)
    {
        for (var t = button.parent; t != null; t = t.parent)
            if (t.GetComponent<Window>() is { } w && (w.proxy?.winName == window || t.gameObject.name == window)) return true;
        return false;
    }
}

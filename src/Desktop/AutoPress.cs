using Engine;
using Widgets;

namespace Desktop;

/// <summary>
/// Presses named buttons by itself, once for each time one appears: a button is given as its window's name and its
/// own ("OneBtnDialog/okBtn"), so an unattended run can answer the start-up dialogs the way a player would.
/// </summary>
public sealed class AutoPress : MonoBehaviour
{
    public List<(string Window, string Button)> buttons = new();

    readonly HashSet<UIEventListener> pressed = new();

    protected override void Update()
    {
        foreach (var listener in FindObjectsOfType<UIEventListener>())
        {
            if (listener.onClick == null || pressed.Contains(listener) || !listener.gameObject.activeInHierarchy) continue;
            var (window, button) = buttons.FirstOrDefault(b => b.Button == listener.gameObject.name && InWindow(listener.transform, b.Window));
            if (button == null) continue;
            pressed.Add(listener);
            Debug.Log("pressed " + window + "/" + button);
            listener.onClick(listener.gameObject);
        }
        pressed.RemoveWhere(l => l == null);
    }

    static bool InWindow(Transform button, string window)
    {
        for (var t = button.parent; t != null; t = t.parent)
            if (t.GetComponent<Window>() is { } w && (w.proxy?.winName == window || t.gameObject.name == window)) return true;
        return false;
    }
}

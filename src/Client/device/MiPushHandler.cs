/*
 * Turns push messages into lines of the engine's log: every public method hands its own name and
 * the unchanged text to the shared Log, and nothing is parsed, stored or passed on.
 */
using Engine;

/// <summary>Receives the push kit's messages; each is only logged with its method's name.</summary>
public class MiPushHandler : MonoBehaviour
{
    public void onReceiveRegisterResult(string message) => Log(nameof(onReceiveRegisterResult), message);

    public void onReceivePassThroughMessage(string message) => Log(nameof(onReceivePassThroughMessage), message);

    public void onNotificationMessageClicked(string message) => Log(nameof(onNotificationMessageClicked), message);

    public void onNotificationMessageArrived(string message) => Log(nameof(onNotificationMessageArrived), message);

    public void onCommandResult(string message) => Log(nameof(onCommandResult), message);

    public void miPushReceiveNotification(string message) => Log(nameof(miPushReceiveNotification), message);

    public void miPushRequestSuccWithSelector(string message) => Log(nameof(miPushRequestSuccWithSelector), message);

    public void miPushRequestErrWithSelector(string message) => Log(nameof(miPushRequestErrWithSelector), message);

    /// <summary>
    /// The text follows the method's name after a colon, so onCommandResult with "ok" logs
    /// "onCommandResult: ok"; a null message adds nothing after the colon.
    /// </summary>
    static void Log(string method, string message) => Debug.Log(method + ": " + message);
}

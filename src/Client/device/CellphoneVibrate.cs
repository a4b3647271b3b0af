using Engine;

/// <summary>
/// A shake detector that calls the scripts back once per shake: on a phone from the device's acceleration, 0.1 s
/// after the last reading above 1 g; off a phone a simulated shake every 2 seconds while enabled.
/// </summary>
public class CellphoneVibrate : Singleton<CellphoneVibrate>
{
    const float ShakeThreshold = 1.0f;
    const float CalmAfter = 0.1f;
    const float SimulatedInterval = 2f;

    public Action? callBack;

    /// <summary>A shake is in progress.</summary>
    public bool vibrating;

    /// <summary>Seconds: the last strong reading, or the last simulated shake.</summary>
    public float vibrateStartTime;

    static bool OnPhone => Application.isMobilePlatform && !Application.isEditor;

    public void Enable(bool enable, Action? callback)
    {
        vibrating = false;
        vibrateStartTime = 0;
        callBack = enable ? callback : null;
        var hub = MyEventObject.instance;
        if (enable)
        {
            if (hub == null) Debug.LogWarning("CellphoneVibrate: there is no MyEventObject to run the detector");
            else hub.RegisterUpdate(Step);
            if (!OnPhone) vibrateStartTime = Time.realtimeSinceStartup;
        }
        else
        {
            // a fresh delegate of the same method and object removes the earlier registration
            hub?.UnregisterUpdate(Step);
        }
    }

    void Step()
    {
        var now = Time.realtimeSinceStartup;
        if (!OnPhone)
        {
            if (now - vibrateStartTime < SimulatedInterval) return;
            vibrateStartTime = now;
            callBack?.Invoke();
            return;
        }
        if (Input.acceleration.magnitude > ShakeThreshold)
        {
            vibrating = true;
            vibrateStartTime = now;
            return;
        }
        if (!vibrating || now - vibrateStartTime <= CalmAfter) return;
        vibrating = false;
        vibrateStartTime = 0;
        callBack?.Invoke();
    }
}

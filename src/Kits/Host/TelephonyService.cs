using Kits.Java;

namespace Kits.Host;

/// <summary>The phone's telephony service as the host activity hands it out: the IMEI of a slot.</summary>
public sealed class TelephonyService : JavaPeer
{
    /// <summary>The system service name that gives this service.</summary>
    public const string ServiceName = "phone";

    readonly DesktopHostActivity activity;

    public TelephonyService(DesktopHostActivity activity) : base("android.telephony.TelephonyManager")
    {
        this.activity = activity;
        DefineMethod("getImei", [typeof(int)], _ => activity.Imei);
    }

    protected internal override object? Invoke(string name, object?[] args)
    {
        activity.Record(name, args);
        return base.Invoke(name, args);
    }
}

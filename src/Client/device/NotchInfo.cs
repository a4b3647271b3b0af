/// <summary>One device model's screen cut-out and home indicator, in the device's pixels.</summary>
public class NotchInfo
{
    public string? name;
    public int screen_height;
    public int screen_width;
    public int notch_width;
    public int notch_height;
    public int round_angle_radius;
    public int home_indicator_top;
    public int home_indicator_height;
    public int home_indicator_width;
}

using System.Diagnostics;

namespace Morvane;

/// <summary>A stopwatch that warns through <see cref="Dbg"/> when a measured span took 100 ms or more.</summary>
public class Profile
{
    const long WarnMilliseconds = 100;

    long startTime;
    readonly string _name;

    public Profile(string name)
    {
        _name = name;
    }

    public void start() => startTime = Stopwatch.GetTimestamp();

    public void end()
    {
        var ms = (long)Stopwatch.GetElapsedTime(startTime).TotalMilliseconds;
        if (ms >= WarnMilliseconds)
            Dbg.WARNING_MSG("Profile::profile(): '" + _name + "' took " + ms + " ms");
    }
}

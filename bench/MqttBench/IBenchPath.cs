namespace MqttBench;

/// <summary>One way from a publisher to a subscriber through the broker.</summary>
public interface IBenchPath
{
    void Send(string payload);

    /// <summary>How many messages the subscriber has received so far.</summary>
    int Received { get; }

    /// <summary>Lets the path make progress while the bench waits (runs the main-thread queue where there is one).</summary>
    void Pump();
}

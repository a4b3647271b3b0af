using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Testing;
using Morvane;
using TcpBench;

// Round trips per second (and payload MB/s each way) of 64-byte and 4 KiB messages to a loopback echo server,
// through NetworkInterface (send queue, send loop, receive loop, Lua reader on the main thread) beside a plain
// blocking .NET socket doing the same, in one run; both sides hand each reply to the same Lua reader. NetworkInterface.process()
// is pumped in a tight loop here; a game pumps it once per frame, which bounds a one-in-flight exchange to the frame rate.
var seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 1.0;
var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
int[] sizes = [64, 4096];
int[] windows = [1, 32];

using var run = new HeadlessRun();
LuaResLoader.debugPath = null;
LuaManager.instance.InitStart(new LuaResLoader());
LuaManager.instance.ThreadInit();
var lua = LuaManager.instance.lua!;
lua.DoString("""
    MorvaneLua = { MessageReader = {} }
    received = 0
    function MorvaneLua.MessageReader.process(data, offset, length)
        received = received + length
        return true
    end
    """);
using var echo = new EchoServer();

Console.WriteLine($"Round trips to a loopback echo server: median of {runs} runs of {seconds:0.#} s per case, each after a warm-up");
Console.WriteLine("(both sides hand what arrives to the scripts' MorvaneLua.MessageReader.process; NetworkInterface in chunks of");
Console.WriteLine($" at most {NetworkInterface.TCP_PACKET_SIZE} bytes through {NetworkInterface.TCP_PACKET_MAX}-byte socket buffers, the plain socket a message at a time)");
Console.WriteLine($"{"message",-8} {"in flight",9} {"NetworkInterface msg/s",23} {"MB/s",8} {"plain socket msg/s",19} {"MB/s",8} {"ratio",6}");
foreach (var size in sizes)
{
    foreach (var window in windows)
    {
        var ours = new List<double>();
        var plain = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            ours.Add(ThroughInterface(size, window, seconds));
            plain.Add(ThroughSocket(size, window, seconds));
        }
        double o = Median(ours), p = Median(plain);
        Console.WriteLine($"{size + " B",-8} {window,9} {o,23:N0} {Mb(o, size),8:N1} {p,19:N0} {Mb(p, size),8:N1} {o / p,5:0.00}x");
    }
}
LuaManager.instance.Close();
return 0;

static double Mb(double perSecond, int size) => perSecond * size / 1e6;

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

double ThroughInterface(int size, int window, double duration)
{
    var ni = new NetworkInterface();
    bool? connected = null;
    ni.connectTo("127.0.0.1", echo.Port, (_, _, ok, _) => connected = ok, null, null);
    var deadline = Stopwatch.StartNew();
    while (connected == null && deadline.Elapsed.TotalSeconds < 10) run.Step();
    if (connected != true) throw new InvalidOperationException("the bench could not connect to its echo server");

    var payload = new byte[size];
    long sent = 0;
    long Done() => (long)Convert.ToDouble(lua["received"]) / size;
    lua["received"] = 0;

    // one pass: keeps `window` messages in flight until `until` says stop; returns the round trips completed
    long Exchange(Func<long, bool> until)
    {
        long start = Done();
        while (true)
        {
            long done = Done();
            if (until(done - start)) return done - start;
            while (sent - done < window)
            {
                var stream = MemoryStreamPool.Create();
                stream.append(payload, 0, (uint)size);
                ni.send(stream);
                sent++;
            }
            if (!ni.process()) throw new InvalidOperationException("the connection stopped delivering");
        }
    }

    Exchange(done => done >= 200);
    var watch = Stopwatch.StartNew();
    long measured = Exchange(_ => watch.Elapsed.TotalSeconds >= duration);
    double rate = measured / watch.Elapsed.TotalSeconds;

    // let the last in-flight echoes land before the connection goes
    while (Done() < sent) ni.process();
    ni.reset();
    return rate;
}

double ThroughSocket(int size, int window, double duration)
{
    using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    socket.Connect(IPAddress.Loopback, echo.Port);
    var payload = new byte[size];
    var reply = new byte[size];
    using var reader = lua.GetFunction("MorvaneLua.MessageReader.process")!;

    void ReceiveOne()
    {
        for (int got = 0; got < size;)
        {
            int n = socket.Receive(reply, got, size - got, SocketFlags.None);
            if (n == 0) throw new InvalidOperationException("the echo server closed");
            got += n;
        }
        // the scripts read every reply, as they do behind NetworkInterface
        reader.Call(reply, 0, size);
    }

    long Exchange(Func<long, bool> until)
    {
        for (int i = 0; i < window; i++) socket.Send(payload);
        long done = 0;
        while (!until(done))
        {
            ReceiveOne();
            done++;
            socket.Send(payload);
        }
        for (int i = 0; i < window; i++) ReceiveOne();
        return done;
    }

    Exchange(done => done >= 200);
    var watch = Stopwatch.StartNew();
    long measured = Exchange(_ => watch.Elapsed.TotalSeconds >= duration);
    return measured / watch.Elapsed.TotalSeconds;
}

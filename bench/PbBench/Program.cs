/*
 * Compares two protobuf implementations on the same message, built once as a Lua table and once as
 * a C# object. Main loads the schema and the Lua chunk, checks that each side reads the other's
 * bytes correctly, and only then measures. Compare does the timing for encoding and for decoding:
 * it calibrates a batch size per side, runs both in alternate rounds and prints medians. The Lua
 * side is reached through globals: the chunk reads schema, and leaves wire and the bench functions
 * for C# to fetch.
 */
using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using LuaBinding;
using LuaBinding.Pb;
using PbBench.Messages;
using static LuaBinding.Native.LuaApi;

namespace PbBench;

/// <summary>
/// Prints encode and decode rates of one 20-field message with a nested repeated field, through "pb" from Lua and
/// through Google.Protobuf's generated C# code, in the same run. Argument: seconds per measurement (default 1).
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Expects the global schema to be set before it runs. The values must stay equal to those in
    /// Sample, or the check in Main refuses to print figures. The bench functions loop inside Lua,
    /// so one call from C# covers a whole batch and the cost of crossing over is spread thin.
    /// </summary>
    const string LuaSide = """
        local pb = require "pb"
        assert(pb.load(schema))
        local pets = {}
        for i = 1, 5 do pets[i] = {id = i, name = "pet" .. i, level = 10 + i, skills = {100 + i, 200 + i, 300 + i}} end
        message = {
          id = 1001, uid = 4200000000123, name = "Nightingale", level = 87, delta = -42, online = true, speed = 7.25,
          gold = 123456.75, flags = 61680, token = 1234567890123, x = -300, score = -9876543210,
          avatar = string.rep("\7", 64), rank = "GOLD", badges = {1, 2, 3, 4, 5, 6, 7, 8}, guild = "Moonlit Harbor",
          exp = 77777777777, counters = {wins = 120, losses = 33, draws = 4},
          leader = {id = 1, name = "Ember", level = 30, skills = {101, 102, 103}}, pets = pets,
        }
        wire = pb.encode("bench.Player", message)
        function bench_encode(n)
          local encode, m = pb.encode, message
          for _ = 1, n do encode("bench.Player", m) end
        end
        function bench_decode(n)
          local decode, w = pb.decode, wire
          for _ = 1, n do decode("bench.Player", w) end
        end
        function decodes_to_message(bytes)
          local d = pb.decode("bench.Player", bytes)
          return d.name == message.name and d.uid == message.uid and d.rank == message.rank and #d.pets == 5
            and d.pets[5].skills[3] == 305 and d.counters.losses == 33 and d.avatar == message.avatar
        end
        """;

    public static int Main(string[] args)
    {
        // The invariant culture makes "0.5" mean one half whatever the machine's locale.
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 1.0;
        using var lua = new LuaState();
        PbModule.Open(lua.L);
        // Empties the stack of whatever opening the module left there.
        lua_settop(lua.L, 0);
        SetBytes(lua.L, "schema", ReadSchema());
        lua.DoString(LuaSide, "bench");

        var player = Sample();
        var generated = player.ToByteArray();
        var fromLua = GetBytes(lua.L, "wire");
        SetBytes(lua.L, "generated", generated);
        // Checks both directions by value rather than comparing bytes, since two correct encoders
        // may order fields or map entries differently.
        if (!Player.Parser.ParseFrom(fromLua).Equals(player) || lua.DoString("return decodes_to_message(generated)")[0] is not true)
        {
            Console.Error.WriteLine("pb and Google.Protobuf disagree about the message; no figures");
            return 1;
        }

        Console.WriteLine($"message bench.Player: 20 fields, 5 nested pets; {generated.Length} bytes (pb writes {fromLua.Length})");
        Console.WriteLine("LuaJIT interpreter (jit.off), one state; Google.Protobuf generated C# code");
        Console.WriteLine($"{"",-30}{"ns/message",12}{"messages/s",14}{"MB/s",9}");
        // Both sides are charged the length of the generated encoding, so that their MB/s figures
        // differ only by message rate.
        var encode = Compare(
            "pb.encode from Lua", n => CallLua(lua.L, "bench_encode", n),
            "Google.Protobuf encode", n =>
            {
                for (var i = 0; i < n; i++) player.ToByteArray();
            },
            generated.Length, seconds);
        var decode = Compare(
            "pb.decode from Lua", n => CallLua(lua.L, "bench_decode", n),
            "Google.Protobuf decode", n =>
            {
                for (var i = 0; i < n; i++) Player.Parser.ParseFrom(generated);
            },
            generated.Length, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pb at {encode:0.00}x Google.Protobuf's rate encoding, {decode:0.00}x decoding (medians over {Rounds} pairs of rounds after a warm-up)"));
        return 0;
    }

    /// <summary>
    /// Mirrors the message table in LuaSide field by field; change the two together.
    /// </summary>
    static Player Sample()
    {
        var player = new Player
        {
            Id = 1001, Uid = 4200000000123, Name = "Nightingale", Level = 87, Delta = -42, Online = true, Speed = 7.25f,
            Gold = 123456.75, Flags = 61680, Token = 1234567890123, X = -300, Score = -9876543210,
            Avatar = ByteString.CopyFrom(Enumerable.Repeat((byte)7, 64).ToArray()), Rank = Rank.Gold,
            Guild = "Moonlit Harbor", Exp = 77777777777,
            Leader = new Pet { Id = 1, Name = "Ember", Level = 30, Skills = { 101, 102, 103 } },
        };
        player.Badges.AddRange([1, 2, 3, 4, 5, 6, 7, 8]);
        player.Counters.Add("wins", 120);
        player.Counters.Add("losses", 33);
        player.Counters.Add("draws", 4);
        for (var i = 1; i <= 5; i++)
            player.Pets.Add(new Pet { Id = i, Name = "pet" + i, Level = 10 + i, Skills = { 100 + i, 200 + i, 300 + i } });
        return player;
    }

    // timed rounds after the warm-up; a figure is their median
    const int Rounds = 7;

    /// <summary>
    /// Warms both sides up, then times them in alternate rounds, so that a change in the machine's load falls on both
    /// alike; prints each side's median rate and returns the median of our rate over theirs, round by round.
    /// </summary>
    static double Compare(
        string ourName, Action<int> ours, string theirName, Action<int> theirs, int messageBytes, double seconds)
    {
        // Each side gets its own count, so that a slow and a fast implementation both fill a round
        // of about the same length.
        var ourCount = Calibrate(ours, seconds);
        var theirCount = Calibrate(theirs, seconds);
        var ourRates = new double[Rounds];
        var theirRates = new double[Rounds];
        var ratios = new double[Rounds];
        for (var round = 0; round < Rounds; round++)
        {
            ourRates[round] = Rate(ours, ourCount);
            theirRates[round] = Rate(theirs, theirCount);
            ratios[round] = ourRates[round] / theirRates[round];
        }
        Print(ourName, ourRates, messageBytes);
        Print(theirName, theirRates, messageBytes);
        Array.Sort(ratios);
        // The middle of the sorted ratios, index 3 of 7. It can differ slightly from the quotient
        // of the two printed rates, whose medians may come from different rounds.
        return ratios[Rounds / 2];
    }

    /// <summary>Grows the batch until it takes a tenth of the budget; returns the count that a round runs.</summary>
    static int Calibrate(Action<int> run, double seconds)
    {
        var batch = 256;
        var clock = Stopwatch.StartNew();
        run(batch);
        // With a budget of 1 second the batch doubles until one run takes at least 0.1 seconds,
        // long enough for the clock reading to be meaningful.
        while (clock.Elapsed.TotalSeconds < seconds / 10)
        {
            batch *= 2;
            clock.Restart();
            run(batch);
        }
        // Scales the batch so that all rounds together take about the budget: 4096 messages in
        // 0.125 seconds at a budget of 1 second give 4096 / 7 / 0.125, so 4681 per round. The
        // lower bound of 1 keeps a round from being empty.
        var count = Math.Max(1, (int)(batch * seconds / Rounds / clock.Elapsed.TotalSeconds));
        // half the budget more of warm-up: on a busy machine the runtime's background compiler needs that long to
        // replace the first, unoptimized code of both sides
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < seconds / 2;) run(count);
        return count;
    }

    static double Rate(Action<int> run, int count)
    {
        var clock = Stopwatch.StartNew();
        run(count);
        return count / clock.Elapsed.TotalSeconds;
    }

    static void Print(string name, double[] rates, int messageBytes)
    {
        // Sorts a copy and takes the middle rate. At 500,000 messages per second of 200 bytes
        // each, the row shows 2000 ns and 100.0 MB/s.
        var sorted = rates.Order().ToArray();
        var perSecond = sorted[Rounds / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-30}{1e9 / perSecond,12:F0}{perSecond,14:N0}{perSecond * messageBytes / 1e6,9:F1}"));
    }

    /// <summary>
    /// Calls a global Lua function with the count as its only argument and no results, which leaves
    /// the stack as it was found.
    /// </summary>
    static void CallLua(IntPtr L, string function, int count)
    {
        lua_getglobal(L, function);
        lua_pushnumber(L, count);
        // On failure pcall leaves the error value on top, so it has to be read before the stack is
        // cleared.
        if (lua_pcall(L, 1, 0, 0) != LUA_OK)
        {
            var message = lua_toutf8(L, -1);
            lua_settop(L, 0);
            throw new InvalidOperationException($"{function} failed: {message}");
        }
    }

    static byte[] ReadSchema()
    {
        using var stream = typeof(Program).Assembly.GetManifestResourceStream("player.pb")
            ?? throw new InvalidOperationException("the descriptor set player.pb is not embedded");
        var bytes = new byte[stream.Length];
        // A single Read may return fewer bytes than asked for; ReadExactly fills the array or
        // throws.
        stream.ReadExactly(bytes);
        return bytes;
    }

    static void SetBytes(IntPtr L, string global, byte[] bytes)
    {
        // The array needs pinning only for this call, because Lua makes its own copy of the bytes.
        // Passing the length keeps zero bytes inside the data intact.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        lua_setglobal(L, global);
    }

    static byte[] GetBytes(IntPtr L, string global)
    {
        lua_getglobal(L, global);
        nuint length;
        var p = lua_tolstring(L, -1, &length);
        // Copies before the pop below: the pointer belongs to the Lua string and is only good
        // while Lua keeps that string alive.
        var bytes = new ReadOnlySpan<byte>(p, (int)length).ToArray();
        // Index -2 drops just the top value, the string pushed above.
        lua_settop(L, -2);
        return bytes;
    }
}

using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Benchmarks;

/// <summary>
/// The game-server connection receiving 64 KiB frames over loopback (16 MiB per operation, ASCII
/// or Chinese text): read into pooled frame buffers, queued, and handed to a Lua receive callback
/// as Lua strings on the main thread (and, for comparison, to a C# callback as .NET strings). The
/// floor is a raw socket reading the same bytes into one frame-sized buffer without looking at
/// them. Figures are per 16 MiB.
/// </summary>
[MemoryDiagnoser]
[MedianRatio]
[WarmupCount(5)]
[IterationCount(20)]
public class LargeFrameBenchmarks
{
    private const int FrameBytes = 64 * 1024;
    private const int FramesPerStream = 256;

    private LoopbackStreams streams = null!;
    private LuaEnv lua = null!;
    private Action<string>? scriptReceiver;
    private static int hostDelivered;

    [Params("ascii", "chinese")]
    public string Text { get; set; } = "ascii";

    [GlobalSetup]
    public void Setup()
    {
        byte[] stream = BuildStream(Text == "chinese" ? "拿铁、美式、卡布奇诺和摩卡，今天第" : "{\"type\":\"menu\",\"drink\":\"latte\",\"price\":28},");
        lua = new LuaEnv();
        lua.DoString("""
            Count, Bytes = 0, 0
            CS.Vo.NetManager.NetManagerReceiveCallBack = function(message)
                Count = Count + 1
                Bytes = Bytes + #message
            end
            """);
        scriptReceiver = NetManager.NetManagerReceiveCallBack;
        streams = new LoopbackStreams(stream, FrameBytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetManager.NetManagerReceiveCallBack = scriptReceiver;
        LuaCallback.Release(ref NetManager.NetManagerReceiveCallBack);
        streams.Dispose();
        lua.Dispose();
    }

    [Benchmark(Baseline = true, Description = "floor: raw socket read")]
    public int RawSocketRead() => streams.ReadRaw();

    [Benchmark(Description = "frames into Lua strings")]
    public long FramesIntoLua()
    {
        NetManager.NetManagerReceiveCallBack = scriptReceiver;
        long until = ScriptCount() + FramesPerStream;
        streams.SendFramed();
        while (ScriptCount() < until)
        {
            streams.Host.Step(0);
        }
        return until;
    }

    [Benchmark(Description = "frames into C# strings")]
    public int FramesIntoHostStrings()
    {
        NetManager.NetManagerReceiveCallBack = static text => hostDelivered += text.Length > 0 ? 1 : 0;
        hostDelivered = 0;
        streams.SendFramed();
        while (hostDelivered < FramesPerStream)
        {
            streams.Host.Step(0);
        }
        return hostDelivered;
    }

    private unsafe long ScriptCount()
    {
        nint l = lua.State;
        LuaNativeFloor.lua_getglobal(l, "Count");
        long count = LuaNativeFloor.lua_tointegerx(l, -1, null);
        LuaNative.Pop(l, 1);
        return count;
    }

    private static byte[] BuildStream(string piece)
    {
        byte[] payload = new byte[FrameBytes];
        byte[] unit = Encoding.UTF8.GetBytes(piece);
        int at = 0;
        while (at + unit.Length <= FrameBytes)
        {
            unit.CopyTo(payload, at);
            at += unit.Length;
        }
        payload.AsSpan(at).Fill((byte)' ');
        byte[] all = new byte[FramesPerStream * (4 + FrameBytes)];
        for (int i = 0; i < FramesPerStream; i++)
        {
            int offset = i * (4 + FrameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(all.AsSpan(offset), FrameBytes);
            payload.CopyTo(all, offset + 4);
        }
        return all;
    }
}

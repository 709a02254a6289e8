using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using GameHall.Engine.Hosting;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Benchmarks.Net;

/// <summary>
/// A one-off measurement, not a BenchmarkDotNet job: a raw socket peer floods the game connection
/// with 101-byte hall packets for a few seconds while headless frames at 60 per second decode and
/// dispatch them to a listener that costs about as much per packet as a small script handler.
/// It prints the longest frame and the peak resident memory, once with the connection's bounds
/// and once without them (every waiting packet handled in each frame, nothing ever refused), which
/// is how the connection behaved before it had bounds. The bounded run reconnects whenever the
/// overflow closes the link, as the scripts would, so the flood goes on for the whole run.
/// Run: dotnet run -c Release --project bench/GameHall.Benchmarks -- flood [seconds]
/// </summary>
public static class FloodRun
{
    private const long MemoryStop = 1536L << 20;

    public static void Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var dataDir = Directory.CreateTempSubdirectory("gh-bench-flood-").FullName;
        ShellState.ResetForTests();
        BenchDeployment.Install();
        AppPaths.PersistentDataPath = dataDir;
        StoredSettings.Reopen();
        AppConst.IsDebug = false;
        var host = new HeadlessHost();
        _ = new SceneObject(AppFacade.HostObjectName);
        long dispatched = 0;
        var work = new byte[64];
        GlobalDispatcher.GetInstance().AddEventListener(NotiConst.HallNetDispatchData, ctx =>
        {
            // Stands in for a script handler decoding the body: a few microseconds per packet.
            for (var i = 0; i < 8; i++)
            {
                System.Security.Cryptography.SHA256.HashData(work, work.AsSpan(0, 32));
            }

            dispatched++;
        });
        try
        {
            foreach (var bounded in new[] { true, false })
            {
                dispatched = 0;
                var result = Flood(host, bounded, TimeSpan.FromSeconds(seconds), () => dispatched);
                Console.WriteLine(result);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
        }
        finally
        {
            host.Shutdown();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static string Flood(HeadlessHost host, bool bounded, TimeSpan duration, Func<long> dispatched)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var address = new ServerAddressInfo { IP_Address = IPAddress.Loopback, IsIPv4 = true, Port = ((IPEndPoint)listener.LocalEndpoint).Port };
        using var stop = new CancellationTokenSource();
        long sent = 0;
        var peers = Task.Run(async () =>
        {
            var burst = Packets(1000);
            while (!stop.IsCancellationRequested)
            {
                var peer = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                _ = Task.Run(async () =>
                {
                    using (peer)
                    {
                        try
                        {
                            // The unbounded client would take the machine: the peer stops past the memory limit.
                            while (!stop.IsCancellationRequested && Environment.WorkingSet < MemoryStop)
                            {
                                await peer.GetStream().WriteAsync(burst, stop.Token).ConfigureAwait(false);
                                Interlocked.Add(ref sent, 1000);
                            }
                        }
                        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
                        {
                        }
                    }
                });
            }
        });

        var client = new GMClientConnection(GMClientType.Game);
        if (!bounded)
        {
            client.MaxQueuedPackets = int.MaxValue;
            client.MaxQueuedBytes = long.MaxValue;
            client.MaxPacketsPerFrame = int.MaxValue;
        }

        var baseline = Environment.WorkingSet;
        var peak = baseline;
        var longest = TimeSpan.Zero;
        var mostQueued = 0;
        var links = 0;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        var next = TimeSpan.Zero;
        var reconnecting = TimeSpan.Zero;
        while (clock.Elapsed < duration && peak < MemoryStop)
        {
            next += TimeSpan.FromSeconds(1.0 / 60);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }

            if (!client.socket.IsConnect())
            {
                var connecting = clock.Elapsed;
                client.Connect(address);
                links++;
                SpinWait.SpinUntil(client.socket.IsConnect, TimeSpan.FromSeconds(5));
                reconnecting += clock.Elapsed - connecting;
                next = clock.Elapsed;
            }

            mostQueued = Math.Max(mostQueued, client.QueuedCount);
            frame.Restart();
            host.Step();
            client.OnUpdate();
            frame.Stop();
            longest = frame.Elapsed > longest ? frame.Elapsed : longest;
            frames++;
            peak = Math.Max(peak, Environment.WorkingSet);
        }

        var ran = clock.Elapsed;
        var afterClose = "-";
        client.DisConnent();
        stop.Cancel();
        afterClose = client.QueuedCount.ToString(CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"{(bounded ? "bounded  " : "unbounded")}: ran {ran.TotalSeconds:0.0} s ({reconnecting.TotalSeconds:0.0} s reconnecting), {frames} frames, longest frame {longest.TotalMilliseconds:0.0} ms, resident {baseline >> 20} MB -> peak {peak >> 20} MB, most waiting {mostQueued} packets, sent {Interlocked.Read(ref sent)}, dispatched {dispatched()}, links {links}, waiting after close {afterClose}");
    }

    private static byte[] Packets(int count)
    {
        var one = new byte[73 + 18 + 10];
        BinaryPrimitives.WriteUInt16BigEndian(one, (ushort)one.Length);
        BinaryPrimitives.WriteInt32BigEndian(one.AsSpan(73), 31);
        var all = new byte[one.Length * count];
        for (var i = 0; i < count; i++)
        {
            one.CopyTo(all, i * one.Length);
        }

        return all;
    }
}

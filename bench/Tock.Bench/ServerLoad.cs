/*
 * Loads the leaderboard server from outside, as its clients would, and prints figures as it goes.
 * RunAsync starts Redis and the server, signs players up, records runs on tickets the server
 * issued, then submits them. The order follows the data: tokens come from the sign-ups, tickets
 * need tokens, and the log at index i belongs to the token at index i, a pairing kept when the
 * logs are split. LoadAsync sends its traffic through TimedAsync, and MeasuredLoadAsync brackets
 * it with CPU readings. The bare ZADD and the memory measurement come last, as both write to the
 * Redis the loads use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using StackExchange.Redis;
using Tock.Server;
using Tock.Session.Replay;

namespace Tock.Bench;

/// <summary>
/// The leaderboard server under load on this machine: the server in its own process on loopback
/// with a private redis-server, many players signed up, then for a bounded time players reading
/// the board and submitting real run logs. Then redis-benchmark's ZADD on the same Redis for
/// comparison, and Redis's memory for many players.
/// </summary>
public static class ServerLoad
{
    /// <summary>
    /// The size of the token array, and so the range the readers roam. Only as many of these
    /// players submit a run as RecordLogsAsync has time to record.
    /// </summary>
    private const int Players = 5000;
    private const int SignUpTasks = 32;
    private const int Readers = 32;
    private const int Submitters = 8;
    /// <summary>
    /// Counted at 60 frames a second, so these 300 frames are the 5 s that RunAsync prints and
    /// waits out.
    /// </summary>
    private const int LogFrames = 5 * 60;
    private const int SyntheticPlayers = 100_000;
    private const int PipelineBatch = 2000;
    /// <summary>
    /// Checked before each recording starts, so one already under way still finishes past this
    /// time.
    /// </summary>
    private static readonly TimeSpan RecordingAtMost = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan ServerReadyWithin = TimeSpan.FromSeconds(30);

    public static async Task RunAsync(TimeSpan loadFor)
    {
        // Declared before the server, so it is disposed after it and Redis outlives the process
        // connected to it.
        using var redis = PrivateRedis.Start();
        var port = PrivateRedis.FreePort();
        using var server = StartServer(redis.Connection, port);
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
            await WaitForAsync(client, server);
            Console.WriteLine($"Server on {client.BaseAddress}, redis-server on port {redis.Port}, {Environment.ProcessorCount} cores");

            var signUps = new Latencies("sign-up");
            var clock = Stopwatch.StartNew();
            var tokens = await SignUpAsync(client, signUps);
            Console.WriteLine(signUps.Report(clock.Elapsed));
            var logs = (await RecordLogsAsync(client, tokens)).ToArray();
            Console.WriteLine($"Recorded {logs.Length} logs of {LogFrames / 60} s of play each, {logs.Average(l => l.Length):0} bytes on average");
            // A run may not hold more game time than has passed since its ticket was issued; the last was issued before the wait begins.
            await Task.Delay(TimeSpan.FromSeconds((LogFrames / 60) + 1));

            // Half the logs among readers, as players play, then half alone, what a run itself costs the server.
            var half = logs.Length / 2;
            // The second load passes half as its first player, so its log 0 still goes with the
            // token its ticket was issued to. With 101 logs, half is 50: the first load sends logs
            // 0 to 49, the second sends logs 50 to 100 as players 50 to 100.
            var runs = await MeasuredLoadAsync(client, server, redis.Connection, tokens, logs[..half], 0, Readers, loadFor);
            await MeasuredLoadAsync(client, server, redis.Connection, tokens, logs[half..], half, 0, loadFor);
            // As many clients as the first load has at once, 8 + 32 = 40, so the two p99 figures
            // are taken at the same concurrency.
            var zadd = RedisBenchmark(redis.Port, Submitters + Readers);
            var p99 = runs.Percentile(0.99);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"A submission's p99 {p99:0.00} ms against a bare ZADD's {zadd:0.000} ms with {Submitters + Readers} clients: {p99 / zadd:0.0} times"));
            // Has to follow the loads, because it adds 100,000 players to the board they read. A
            // real log and its end record give the synthetic players entries of a realistic size.
            await MeasureMemoryAsync(redis.Connection, RunLogReader.Parse(logs[0], RulesVersion.Current).End!.Record, logs[0]);
        }
        finally
        {
            // Disposing a Process only releases its handle, so without this kill the server would
            // live on after the bench, also when a step above throws.
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Expects Tock.Server.dll in the folder of the assembly that holds PrivateRedis, and makes
    /// that the working directory too. Output is not redirected, so what the server prints lands in
    /// the bench's console.
    /// </summary>
    private static Process StartServer(string redis, int port)
    {
        var folder = Path.GetDirectoryName(typeof(PrivateRedis).Assembly.Location)!;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = folder };
        foreach (var argument in new[] { Path.Combine(folder, "Tock.Server.dll"), "--urls", $"http://127.0.0.1:{port}" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["Redis__Connection"] = redis;
        start.Environment["RateLimits__RequestsPerMinutePerAddress"] = "1000000000";
        start.Environment["RateLimits__RunsPerMinutePerPlayer"] = "1000";
        start.Environment["RateLimits__TicketRequestsPerMinutePerPlayer"] = "1000";
        start.Environment["Verification__QueueLength"] = "64";
        start.Environment["Logging__LogLevel__Default"] = "Error";
        return Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
    }

    /// <summary>
    /// Polls a board read with 100 ms pauses, since a running process need not be listening yet.
    /// Only a success status counts as ready. A server that exits ends the wait early, with the
    /// same exception as a timeout.
    /// </summary>
    private static async Task WaitForAsync(HttpClient client, Process server)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ServerReadyWithin && !server.HasExited)
        {
            try
            {
                if ((await client.GetAsync("/boards/TopRank")).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        throw new InvalidOperationException($"The server did not answer within {ServerReadyWithin.TotalSeconds} s.");
    }

    private static async Task<string[]> SignUpAsync(HttpClient client, Latencies signUps)
    {
        var tokens = new string[Players];
        // Starts at -1 because Interlocked.Increment returns the value after adding, so the first
        // task to ask gets 0. Each index goes to one task, which lets them all write to tokens
        // without a lock.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, SignUpTasks).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < Players; i = Interlocked.Increment(ref next))
            {
                // One sample spans both requests, creating the player and opening the session,
                // with the reading of their JSON. The status kept with it is the session's.
                var clock = Stopwatch.StartNew();
                var created = await client.PostAsJsonAsync("/players", new { name = $"player {i}" });
                var player = (await created.Content.ReadFromJsonAsync<PlayerCreated>())!;
                var session = await client.PostAsJsonAsync("/sessions", new { player.Id, player.Secret });
                tokens[i] = (await session.Content.ReadFromJsonAsync<SessionToken>())!.Token;
                signUps.Add(clock.Elapsed, session.StatusCode);
            }
        })));
        return tokens;
    }

    /// <summary>A run for each of the first players, each on a ticket of theirs.</summary>
    private static async Task<List<byte[]>> RecordLogsAsync(HttpClient client, string[] tokens)
    {
        var logs = new List<byte[]>();
        var clock = Stopwatch.StartNew();
        // Records one log at a time, and the number of logs so far picks the next player, so
        // logs[k] is always played on a ticket of tokens[k].
        while (logs.Count < tokens.Length && clock.Elapsed < RecordingAtMost)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/tickets");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[logs.Count]);
            using var answer = await client.SendAsync(request);
            var ticket = (await answer.Content.ReadFromJsonAsync<RunTicket[]>())![0];
            logs.Add(RecordedRun.Record(ticket.Seed, LogFrames, ticket.Token));
        }

        return logs;
    }

    /// <summary>A load's latencies as <see cref="LoadAsync"/> reports them, then the CPU the server and Redis spent over it; answers the submissions' latencies.</summary>
    private static async Task<Latencies> MeasuredLoadAsync(HttpClient client, Process server, string redis, string[] tokens, byte[][] logs, int firstPlayer, int readers, TimeSpan loadFor)
    {
        // Both counters are running totals, so the load's share is the difference of two readings.
        // For example, 12 s of server CPU over a 10 s load prints 1.20 cores, and with 3,000
        // accepted runs 4.00 ms a run. That cost includes serving the readers, so only the load
        // with 0 readers shows what a run costs by itself.
        var before = (Server: ProcessCpu.Of(server.Id), Redis: await RedisCpuAsync(redis));
        var (runs, over) = await LoadAsync(client, tokens, logs, firstPlayer, readers, loadFor);
        var cpu = (Server: ProcessCpu.Of(server.Id) - before.Server, Redis: await RedisCpuAsync(redis) - before.Redis);
        var accepted = runs.CountOf(System.Net.HttpStatusCode.OK);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CPU over its {over.TotalSeconds:0.0} s: the server {cpu.Server.TotalSeconds / over.TotalSeconds:0.00} cores, {cpu.Server.TotalMilliseconds / accepted:0.00} ms an accepted run ({accepted / over.TotalSeconds:0.0} a second); Redis {cpu.Redis.TotalSeconds / over.TotalSeconds:0.00} cores"));
        return runs;
    }

    /// <summary>
    /// The logs submitted by the players from <paramref name="firstPlayer"/> on, by a few submitters at
    /// once until they run out or the time is up, while the readers read the board; answers the
    /// submissions' latencies and the time the whole load took.
    /// </summary>
    private static async Task<(Latencies Runs, TimeSpan Over)> LoadAsync(HttpClient client, string[] tokens, byte[][] logs, int firstPlayer, int readers, TimeSpan loadFor)
    {
        var top = new Latencies("top 10");
        var mine = new Latencies("my rank");
        var runs = new Latencies("run");
        // Cancels by itself after loadFor. The token is looked at only between requests and is not
        // passed to them, so a request under way completes and the measured time can run past
        // loadFor.
        using var stop = new CancellationTokenSource(loadFor);
        var clock = Stopwatch.StartNew();
        var next = -1;
        var submitting = Task.WhenAll(Enumerable.Range(0, Submitters).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < logs.Length && !stop.IsCancellationRequested; i = Interlocked.Increment(ref next))
            {
                var content = new ByteArrayContent(logs[i]);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                // The index counts within this load's slice of the logs; adding firstPlayer turns
                // it into the index of the player who owns the ticket.
                await TimedAsync(client, runs, HttpMethod.Post, "/runs?score=0", tokens[firstPlayer + i], content);
            }
        })));
        var reading = Task.WhenAll(Enumerable.Range(0, readers).Select(reader => Task.Run(async () =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                // Each pass moves a reader on by the number of readers, so readers in the same
                // pass pick different players, wrapping round at the end. With 32 readers and
                // 5,000 players, reader 3 picks player 35 in pass 1 and player 27 in pass 157.
                // Only odd passes use the token; even ones read the top without one.
                var token = tokens[((i * readers) + reader) % tokens.Length];
                await (i % 2 == 0
                    ? TimedAsync(client, top, HttpMethod.Get, "/boards/TopRank", null, null)
                    : TimedAsync(client, mine, HttpMethod.Get, "/boards/TopRank/me", token, null));
            }
        })));
        await submitting;
        // The readers read while runs come in, so the CPU measured is the two together's.
        await stop.CancelAsync();
        await reading;
        // Taken once the readers' last requests are in, so the time covers the work whose CPU is
        // counted. With 0 readers there is nothing to wait for.
        var over = clock.Elapsed;
        Console.WriteLine($"Load: {readers} readers and {Submitters} submitters, until the {logs.Length} logs ran out or {loadFor.TotalSeconds:0} s were up");
        if (readers > 0)
        {
            Console.WriteLine(top.Report(over));
            Console.WriteLine(mine.Report(over));
        }

        Console.WriteLine(runs.Report(over));
        return (runs, over);
    }

    /// <summary>
    /// Times one request from sending to the end of its body, leaving out the building of it. An
    /// answer with an error status is added under that status rather than thrown, which lets
    /// CountOf tell accepted runs from the rest. Disposing the request disposes its content too, so
    /// a caller needs new content for each call.
    /// </summary>
    private static async Task TimedAsync(HttpClient client, Latencies into, HttpMethod method, string path, string? token, HttpContent? content)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        var clock = Stopwatch.StartNew();
        using var answer = await client.SendAsync(request);
        await answer.Content.ReadAsByteArrayAsync();
        into.Add(clock.Elapsed, answer.StatusCode);
    }

    /// <summary>redis-benchmark's ZADD p99 in milliseconds, with that many clients at once.</summary>
    private static double RedisBenchmark(int port, int clients)
    {
        var start = new ProcessStartInfo("redis-benchmark") { UseShellExecute = false, RedirectStandardOutput = true };
        string[] arguments = ["--csv", "-t", "zadd", "-n", "100000", "-c", clients.ToString(CultureInfo.InvariantCulture), "-p", port.ToString(CultureInfo.InvariantCulture)];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var benchmark = Process.Start(start) ?? throw new InvalidOperationException("redis-benchmark did not start.");
        // Read to the end before waiting for the exit: a child blocks once the pipe is full, and
        // waiting first could then hang both.
        var output = benchmark.StandardOutput.ReadToEnd();
        benchmark.WaitForExit();
        // A header line, then "ZADD",rps,avg,min,p50,p95,p99,max.
        var row = output.Split('\n').First(line => line.StartsWith("\"ZADD\"", StringComparison.Ordinal)).Trim();
        // Leaves out the last two arguments, -p and the port, so that pair has to stay at the end
        // of the array.
        Console.WriteLine($"redis-benchmark {string.Join(' ', arguments[..^2])}: {row}");
        return double.Parse(row.Split(',')[6].Trim('"'), CultureInfo.InvariantCulture);
    }

    /// <summary>The CPU Redis has spent, user and system, as it reports it.</summary>
    private static async Task<TimeSpan> RedisCpuAsync(string connection)
    {
        // StackExchange.Redis refuses INFO on a connection without allowAdmin.
        using var redis = await ConnectionMultiplexer.ConnectAsync($"{connection},allowAdmin=true");
        var info = (await redis.GetServer(redis.GetEndPoints()[0]).InfoAsync("cpu")).SelectMany(group => group).ToDictionary(pair => pair.Key, pair => pair.Value);
        return TimeSpan.FromSeconds(double.Parse(info["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(info["used_cpu_sys"], CultureInfo.InvariantCulture));
    }

    /// <summary>Synthetic players as the server keeps them, each with a board entry, one used ticket and its answer, and their best run's kept log, written through pipelines.</summary>
    private static async Task MeasureMemoryAsync(string connection, string record, byte[] log)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync($"{connection},allowAdmin=true");
        var database = redis.GetDatabase();
        var before = await UsedMemoryAsync(redis);
        var now = DateTimeOffset.UtcNow;
        // Waits out one batch before filling the next, so at most 2,000 players with 5 writes
        // each, 10,000 tasks, are pending at once. Not awaiting each write lets them share the
        // connection's pipeline instead of costing a round trip apiece.
        for (var first = 0; first < SyntheticPlayers; first += PipelineBatch)
        {
            var batch = new List<Task>();
            for (var i = first; i < Math.Min(SyntheticPlayers, first + PipelineBatch); i++)
            {
                var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                // One run id links the player's best run, the used ticket, its answer and the kept
                // log, so these entries refer to each other.
                var run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                batch.Add(database.HashSetAsync(PlayerStore.KeyOf(id),
                [
                    new(PlayerStore.NameField, $"player {i}"),
                    new(PlayerStore.SecretField, RandomNumberGenerator.GetBytes(32)),
                    new(PlayerStore.PlayedField, now.ToUnixTimeMilliseconds()),
                    new(PlayerStore.AcceptedField, 1),
                    new(PlayerStore.RecordField, record),
                    new(PlayerStore.BestField, Board.Packed(i % Board.MaxScore, now)),
                    new(PlayerStore.BestRunField, run),
                ]));
                batch.Add(database.SortedSetAddAsync(Board.Key, id, Board.Packed(i % Board.MaxScore, now)));
                batch.Add(database.SortedSetAddAsync(UsedTickets.KeyOf(id), run, now.AddDays(7).ToUnixTimeSeconds()));
                batch.Add(database.HashSetAsync(UsedTickets.AnswersKeyOf(id), run, UsedTickets.Answer(new UsedTicket(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)), i % Board.MaxScore, null))));
                batch.Add(KeptRuns.KeepAsync(database, run, id, log, i % Board.MaxScore, now, null, now - KeptRuns.ClaimHolds));
            }

            await Task.WhenAll(batch);
        }

        var after = await UsedMemoryAsync(redis);
        // The difference leaves out what the sign-ups and loads had already stored, and the cast
        // keeps the fraction. At 1,000 bytes a player the line below prints 954 MiB a million, as
        // 1e9 / 1,048,576 is 953.7.
        var perPlayer = (after - before) / (double)SyntheticPlayers;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Memory: used_memory {before} before, {after} after {SyntheticPlayers} players (record of {record.Length} characters, kept log of {log.Length} bytes): {perPlayer:0} bytes a player, {perPlayer * 1e6 / (1 << 20):0} MiB a million"));
    }

    /// <summary>
    /// Needs a connection opened with allowAdmin, as its caller's is. The figure is in bytes and
    /// counts the overhead of keys and structures as well as the values.
    /// </summary>
    private static async Task<long> UsedMemoryAsync(ConnectionMultiplexer redis)
    {
        var info = await redis.GetServer(redis.GetEndPoints()[0]).InfoAsync("memory");
        var used = info.SelectMany(group => group).First(pair => pair.Key == "used_memory").Value;
        return long.Parse(used, CultureInfo.InvariantCulture);
    }
}

/*
 * Exercises the social SDK, the remote configuration and the two analytics logs against files on
 * disk, with faults injected through one StartupFaults object. xUnit builds a new instance per
 * test case, so the constructor gives each case its own engine, data folder and log writers, and
 * Dispose takes them down. Lines of the engine's log are gathered by OnLine, and tests read the
 * errors among them through Errors. The configuration tests start a task, look at how and on which
 * thread it ends, then read status and values; the analytics tests send events and parse the
 * written files back through ReadLines.
 */
using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>The platform services the start-up and the analytics senders call: real code paths, real files.</summary>
public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// Bounds the waits on tasks, so one that never completes fails its test with a
    /// TimeoutException instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Shared by many cases and only read in place; a test that needs to overwrite the file copies
    /// it into dataFolder first.
    /// </summary>
    private static readonly string ConfigFixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "services", "RemoteConfig.json");

    /// <summary>
    /// The GUID keeps cases that run at the same time, or a folder left by an aborted run, from
    /// sharing files.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "rollout-services-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The list is also its own lock: OnLine adds and Errors reads under it, so a line logged from
    /// a worker thread cannot collide with a read.
    /// </summary>
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly StartupFaults faults = new();
    private readonly Engine engine = new();
    private readonly EventAnalytics eventLog;
    private readonly ReportAnalytics reportLog;

    public ServicesTests()
    {
        Directory.CreateDirectory(dataFolder);
        // Set before the two logs are built from this DataFolder, so their files land in the
        // temporary folder.
        DataFolder.Of(engine).Path = dataFolder;
        var log = EngineLog.Of(engine);
        log.EchoToConsole = false;
        log.LineWritten += OnLine;
        eventLog = new EventAnalytics(DataFolder.Of(engine));
        reportLog = new ReportAnalytics(DataFolder.Of(engine));
    }

    public void Dispose()
    {
        // The logs keep their files open for appending, so they are closed before the folder is
        // deleted; an open file can make the recursive delete fail on Windows.
        eventLog.Dispose();
        reportLog.Dispose();
        engine.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Returns a snapshot. ToList has to run inside the lock, because Where is lazy and would
    /// otherwise walk the list after the lock is released.
    /// </summary>
    private List<(LogLevel Level, string Message)> Errors()
    {
        lock (lines)
        {
            return lines.Where(l => l.Level == LogLevel.Error).ToList();
        }
    }

    private void OnLine(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }

    // ---- social SDK ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SocialInit_CallsBackBeforeReturning_AndActivationNeedsSuccess(bool initFails)
    {
        faults.SocialInitFails = initFails;
        var real = new SocialSdk();
        // The failing case wraps an SDK of its own, so "real" is used only when initialisation
        // succeeds.
        ISocialSdk sdk = initFails ? new FaultySocialSdk(faults) : real;
        int calls = 0;
        bool initialisedInCallback = false;

        // Holds for both variants, as neither has been initialised yet.
        Assert.Throws<InvalidOperationException>(sdk.ActivateApp);
        sdk.Initialize(() =>
        {
            calls++;
            // Taken inside the call-back, because a caller decides there whether to go on; the
            // flag must already be right at that moment, not just after Initialize returns.
            initialisedInCallback = sdk.IsInitialized;
        });

        // Checked without waiting: a count of 1 here means the call-back ran inside Initialize,
        // and ran once.
        Assert.Equal(1, calls);
        Assert.Equal(!initFails, initialisedInCallback);
        if (initFails)
        {
            Assert.Throws<InvalidOperationException>(sdk.ActivateApp);
        }
        else
        {
            sdk.ActivateApp();
            // The call rejected before initialisation must not be counted, hence 1 and not 2.
            Assert.Equal(1, real.ActivationCount);
        }
    }

    [Fact]
    public void Services_AreTheEnginesOwn_AndATestsStandInReplacesTheShippedOne()
    {
        using var other = new Engine();
        Assert.IsType<SocialSdk>(SocialSdk.Of(engine));
        Assert.Same(SocialSdk.Of(engine), SocialSdk.Of(engine));
        Assert.NotSame(SocialSdk.Of(engine), SocialSdk.Of(other));
        Assert.NotSame(EventAnalytics.Of(engine), EventAnalytics.Of(other));
        Assert.Equal(RemoteConfigService.DefaultPath, ((RemoteConfigService)RemoteConfigService.Of(other)).FilePath);

        var standIn = new FaultySocialSdk(faults);
        // The social SDK of this engine was already handed out above, so Set has to replace an
        // existing service, not just fill an empty slot.
        other.Services.Set<ISocialSdk>(standIn);
        Assert.Same(standIn, SocialSdk.Of(other));
        // The replacement belongs to one engine; the other still gets the shipped SDK.
        Assert.IsType<SocialSdk>(SocialSdk.Of(engine));
    }

    // ---- remote configuration ----

    [Theory]
    [InlineData(DependencyStatus.Available, false, TaskStatus.RanToCompletion)]
    [InlineData(DependencyStatus.Missing, false, TaskStatus.RanToCompletion)]
    [InlineData(DependencyStatus.Available, true, TaskStatus.Faulted)]
    public async Task DependencyCheck_CompletesOnWorkerThread(DependencyStatus result, bool faults, TaskStatus expected)
    {
        // "this." is needed because the bool parameter hides the field of the same name.
        this.faults.DependencyCheckResult = result;
        this.faults.DependencyCheckFaults = faults;
        // The delay keeps the task running while CompletesOnWorker attaches its continuation;
        // without it, the check there that the task is unfinished could fail.
        this.faults.Latency = TimeSpan.FromMilliseconds(50);

        Task<DependencyStatus> check = new FaultyRemoteConfig(new RemoteConfigService(ConfigFixture), this.faults).CheckDependenciesAsync();
        bool onWorker = await CompletesOnWorker(check);

        Assert.True(onWorker);
        Assert.Equal(expected, check.Status);
        if (expected == TaskStatus.RanToCompletion)
        {
            // Missing is an ordinary result: the task runs to completion and hands the status
            // back, and only an injected fault makes it end as Faulted.
            Assert.Equal(result, await check);
        }
        else
        {
            // A task wraps what it threw in an AggregateException, so the injected exception is
            // the inner one.
            Assert.IsType<InjectedFaultException>(check.Exception!.InnerException);
        }
    }

    /// <summary>
    /// Columns: injected fault, forced status, how the task ends, status seen afterwards. A forced
    /// status wins over the outcome: a cancelled fetch on a new service falls back to NoFetchYet,
    /// but ends as Success when that is forced, and a good fetch can be made to leave Pending
    /// behind.
    /// </summary>
    public static TheoryData<FetchFault, FetchStatus?, TaskStatus, FetchStatus> FetchCases => new()
    {
        { FetchFault.None, null, TaskStatus.RanToCompletion, FetchStatus.Success },
        { FetchFault.Faulted, null, TaskStatus.Faulted, FetchStatus.Failure },
        { FetchFault.Cancelled, null, TaskStatus.Canceled, FetchStatus.NoFetchYet },
        { FetchFault.Cancelled, FetchStatus.Success, TaskStatus.Canceled, FetchStatus.Success },
        { FetchFault.FailureStatus, null, TaskStatus.RanToCompletion, FetchStatus.Failure },
        { FetchFault.None, FetchStatus.Pending, TaskStatus.RanToCompletion, FetchStatus.Pending },
    };

    [Theory]
    [MemberData(nameof(FetchCases))]
    public async Task Fetch_CompletesOnWorkerThread_WithStatusSetBeforeContinuation(
        FetchFault fault, FetchStatus? forcedStatus, TaskStatus expectedTask, FetchStatus expectedStatus)
    {
        faults.Fetch = fault;
        faults.StatusAfterFetch = forcedStatus;
        faults.Latency = TimeSpan.FromMilliseconds(50);
        var service = new FaultyRemoteConfig(new RemoteConfigService(ConfigFixture), faults);

        Task fetch = service.FetchAsync(TimeSpan.Zero);
        // No race here: Pending is set on the calling thread before the task is started, and the
        // 50 ms latency holds back the final status.
        Assert.Equal(FetchStatus.Pending, service.LastFetchStatus);
        // The start-up's continuation reads the status as soon as the task ends; it must see this fetch's outcome.
        Task<(bool OnWorker, FetchStatus Status)> seen = fetch.ContinueWith(
            _ => (Thread.CurrentThread.IsThreadPoolThread, service.LastFetchStatus),
            TaskContinuationOptions.ExecuteSynchronously);
        // An unfinished task shows that the continuation was not run on this thread while being
        // attached, so the thread it reports is the one the fetch ended on.
        Assert.False(fetch.IsCompleted);
        (bool onWorker, FetchStatus status) = await seen.WaitAsync(Timeout);

        Assert.True(onWorker);
        // The test awaited the continuation, not the fetch, so a faulted or cancelled fetch does
        // not throw and its status can be compared.
        Assert.Equal(expectedTask, fetch.Status);
        Assert.Equal(expectedStatus, status);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Fetched values stay out of sight until ActivateAsync. It returns true when it puts a new
    /// fetch in force and false when nothing was fetched since, as the second call shows.
    /// </summary>
    [Fact]
    public async Task Activate_MakesFetchedValuesActive_OnlyOnce()
    {
        var service = new RemoteConfigService(ConfigFixture);
        await service.FetchAsync(TimeSpan.Zero).WaitAsync(Timeout);
        Assert.False(service.TryGetValue("welcome_message", out _));

        Assert.True(await service.ActivateAsync().WaitAsync(Timeout));
        Assert.False(await service.ActivateAsync().WaitAsync(Timeout));

        Assert.True(service.TryGetValue("welcome_message", out string? text));
        // Values come out as strings whatever they stand for, so counts, fractions and flags are
        // compared as text, with a point as decimal separator.
        Assert.Equal("Ride on", text);
        Assert.True(service.TryGetValue("levels_per_cycle", out string? count));
        Assert.Equal("6", count);
        Assert.True(service.TryGetValue("pump_boost", out string? boost));
        Assert.Equal("1.25", boost);
        Assert.True(service.TryGetValue("tutorial_enabled", out string? flag));
        Assert.Equal("true", flag);
    }

    [Theory]
    [InlineData(ActivationFault.Faulted, TaskStatus.Faulted)]
    [InlineData(ActivationFault.Cancelled, TaskStatus.Canceled)]
    public async Task Activate_Fault_CompletesOnWorkerThread_AndActivatesNothing(ActivationFault fault, TaskStatus expected)
    {
        var service = new FaultyRemoteConfig(new RemoteConfigService(ConfigFixture), faults);
        // Fetched while no fault or delay is set, so there is something waiting that the failed
        // activation could wrongly put in force.
        await service.FetchAsync(TimeSpan.Zero).WaitAsync(Timeout);
        faults.Activation = fault;
        faults.Latency = TimeSpan.FromMilliseconds(50);

        Task<bool> activate = service.ActivateAsync();
        bool onWorker = await CompletesOnWorker(activate);

        Assert.True(onWorker);
        Assert.Equal(expected, activate.Status);
        Assert.False(service.TryGetValue("welcome_message", out _));
        // With the fault cleared, the same fetch can still be activated: true here means the
        // failed attempt did not use it up.
        faults.Activation = ActivationFault.None;
        faults.Latency = TimeSpan.Zero;
        Assert.True(await service.ActivateAsync().WaitAsync(Timeout));
    }

    [Theory]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{\"speed\": {\"max\": 3}}", "\"speed\"")]
    [InlineData("{\"speed\": null}", "\"speed\"")]
    [InlineData("{\"speed\": 1, \"speed\": 2}", "\"speed\" appears twice")]
    [InlineData("{\"speed\": ", "not valid JSON")]
    public async Task Fetch_BadFile_FaultsNamingFileAndKey_KeepsActiveValues(string json, string expectedText)
    {
        string path = Path.Combine(dataFolder, "RemoteConfig.json");
        // Good values are fetched and activated first, so the last assertion can tell "kept" from
        // "never there".
        File.Copy(ConfigFixture, path);
        var service = new RemoteConfigService(path);
        await service.FetchAsync(TimeSpan.Zero).WaitAsync(Timeout);
        await service.ActivateAsync().WaitAsync(Timeout);
        File.WriteAllText(path, json);

        Task fetch = service.FetchAsync(TimeSpan.Zero);
        // WhenAny completes normally even if the fetch faults, so this waits for the end without
        // throwing.
        await Task.WhenAny(fetch).WaitAsync(Timeout);

        Assert.Equal(TaskStatus.Faulted, fetch.Status);
        var problem = Assert.IsType<InvalidDataException>(fetch.Exception!.InnerException);
        Assert.Contains(path, problem.Message);
        Assert.Contains(expectedText, problem.Message);
        Assert.Equal(FetchStatus.Failure, service.LastFetchStatus);
        var error = Assert.Single(Errors());
        Assert.Contains(path, error.Message);
        // The value from the good copy is still active: a fetch that fails replaces nothing.
        Assert.True(service.TryGetValue("welcome_message", out _));
    }

    /// <summary>
    /// An absent file counts as a successful fetch of nothing, and activating that empty set still
    /// returns true.
    /// </summary>
    [Fact]
    public async Task Fetch_MissingFile_SucceedsWithNoValues()
    {
        var service = new RemoteConfigService(Path.Combine(dataFolder, "absent.json"));

        await service.FetchAsync(TimeSpan.Zero).WaitAsync(Timeout);

        Assert.Equal(FetchStatus.Success, service.LastFetchStatus);
        Assert.True(await service.ActivateAsync().WaitAsync(Timeout));
        Assert.False(service.TryGetValue("welcome_message", out _));
    }

    [Fact]
    public async Task Fetch_ZeroCacheExpiration_AlwaysRereads_LongerOneKeepsFreshValues()
    {
        string path = Path.Combine(dataFolder, "RemoteConfig.json");
        File.WriteAllText(path, "{\"welcome_message\": \"first\"}");
        var service = new RemoteConfigService(path);
        await service.FetchAsync(TimeSpan.Zero).WaitAsync(Timeout);
        File.WriteAllText(path, "{\"welcome_message\": \"second\"}");

        // The previous fetch is only moments old, well inside the hour, so the file is not read
        // again and "first" stays although the disk already says "second".
        await service.FetchAsync(TimeSpan.FromHours(1)).WaitAsync(Timeout);
        await service.ActivateAsync().WaitAsync(Timeout);
        Assert.True(service.TryGetValue("welcome_message", out string? cached));

        // With zero expiration no earlier fetch is fresh enough, so the file is read again and
        // "second" comes through.
        await service.FetchAsync(TimeSpan.Zero).WaitAsync(Timeout);
        await service.ActivateAsync().WaitAsync(Timeout);
        Assert.True(service.TryGetValue("welcome_message", out string? fresh));

        Assert.Equal(("first", "second"), (cached, fresh));
    }

    // ---- analytics ----

    [Fact]
    public void EventAnalytics_WritesOneLinePerEvent_WithTypedParametersInOrder()
    {
        eventLog.LogEvent("level_opened");
        eventLog.LogEvent("level_closed",
            new EventParameter("level_name", "career_level_3"),
            new EventParameter("playing_time", 42L),
            new EventParameter("ratio", 2.0),
            new EventParameter("ratio", 2.5),
            new EventParameter("broken", double.NaN));

        JsonElement[] events = ReadLines(EventAnalytics.FileName);

        Assert.Equal(2, events.Length);
        Assert.Equal("level_opened", events[0].GetProperty("event").GetString());
        // An event without parameters still carries an empty array, so readers need not handle a
        // missing property.
        Assert.Equal(0, events[0].GetProperty("parameters").GetArrayLength());
        Assert.True(events[0].GetProperty("time").TryGetDateTime(out _));
        // GetRawText keeps the number as it was written, which a parsed double would hide: 2 and
        // 2.0 would compare equal.
        var parameters = events[1].GetProperty("parameters").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.GetProperty("type").GetString(), p.GetProperty("value").ValueKind, p.GetProperty("value").GetRawText()))
            .ToArray();
        // Parameters form an array, so the repeated "ratio" survives twice and in order. 2.0 is
        // written as 2, with "double" in the type field keeping the distinction, and NaN, which
        // JSON has no number for, becomes the string "NaN".
        Assert.Equal(
        [
            ("level_name", "string", JsonValueKind.String, "\"career_level_3\""),
            ("playing_time", "long", JsonValueKind.Number, "42"),
            ("ratio", "double", JsonValueKind.Number, "2"),
            ("ratio", "double", JsonValueKind.Number, "2.5"),
            ("broken", "double", JsonValueKind.String, "\"NaN\""),
        ], parameters);
    }

    [Fact]
    public void ReportAnalytics_WritesOneLinePerEvent_WithValuesAsTheyCame()
    {
        reportLog.ReportEvent("level_closed", new Dictionary<string, object?>
        {
            ["level_name"] = "career_level_3",
            ["playing_time"] = 42,
            ["ratio"] = 2.5f,
            ["big"] = ulong.MaxValue,
            ["skipped"] = true,
            ["nothing"] = null,
            ["letter"] = 'x',
        });

        JsonElement values = Assert.Single(ReadLines(ReportAnalytics.FileName)).GetProperty("values");

        // Here values are properties of one object and carry no type. ulong.MaxValue must keep all
        // its digits although it exceeds a long, null stays as a property, and a char becomes a
        // one-letter string.
        Assert.Equal(
        [
            ("level_name", "\"career_level_3\""),
            ("playing_time", "42"),
            ("ratio", "2.5"),
            ("big", "18446744073709551615"),
            ("skipped", "true"),
            ("nothing", "null"),
            ("letter", "\"x\""),
        ], values.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToArray());
    }

    [Fact]
    public async Task Analytics_EventsFromManyThreads_EachLandAsOneWholeLine()
    {
        // Each event carries its own number, t * 50 + i: thread 3 at i = 7 sends 157. Together the
        // threads send 0 to 399 once each.
        const int Threads = 8, PerThread = 50;
        await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                eventLog.LogEvent("average_fps", new EventParameter("fps", (long)(t * PerThread + i)));
                reportLog.ReportEvent("average_fps", new Dictionary<string, object?> { ["fps"] = t * PerThread + i });
            }
        }))).WaitAsync(Timeout);

        // Sorted because the threads' order is not predictable. A torn or mixed line would already
        // fail to parse in ReadLines, and a lost or doubled event breaks the comparison with 0 to
        // 399.
        long[] fromEvents = ReadLines(EventAnalytics.FileName).Select(e => e.GetProperty("parameters")[0].GetProperty("value").GetInt64()).Order().ToArray();
        long[] fromReports = ReadLines(ReportAnalytics.FileName).Select(e => e.GetProperty("values").GetProperty("fps").GetInt64()).Order().ToArray();
        long[] expected = Enumerable.Range(0, Threads * PerThread).Select(i => (long)i).ToArray();
        Assert.Equal(expected, fromEvents);
        Assert.Equal(expected, fromReports);
    }

    /// <summary>
    /// Sends the same event to the log that owns the given file name, so one theory covers both;
    /// any name but the event log's goes to the report log.
    /// </summary>
    private void Send(string fileName)
    {
        if (fileName == EventAnalytics.FileName)
        {
            eventLog.LogEvent("level_opened", new EventParameter("level_name", "ramp"));
        }
        else
        {
            reportLog.ReportEvent("level_opened", new Dictionary<string, object?> { ["level_name"] = "ramp" });
        }
    }

    [Theory]
    [InlineData(EventAnalytics.FileName)]
    [InlineData(ReportAnalytics.FileName)]
    public void Analytics_UnwritableFile_LogsOneErrorAndNeverThrows_UntilReopened(string fileName)
    {
        // A directory where the file should be: opening fails the same way for every user, root included.
        string path = Path.Combine(dataFolder, fileName);
        // ReadLines is not used until this directory is gone, and Directory.Delete below works
        // without the recursive flag only because nothing is put into it.
        Directory.CreateDirectory(path);

        Send(fileName);
        Send(fileName);

        // Two sends failed but one error was logged: later failures stay quiet, so a lasting fault
        // does not flood the log.
        var error = Assert.Single(Errors());
        Assert.Contains(fileName, error.Message);

        Directory.Delete(path);
        // Closing makes the next send try to open the file again. Both logs are closed though only
        // one was used, so Close must also work on a log that never opened its file.
        eventLog.Close();
        reportLog.Close();
        Send(fileName);
        // Just the third event is in the file; the two sent while it could not be opened were
        // dropped, not queued.
        Assert.Single(ReadLines(fileName));
    }

    /// <summary>
    /// Tells whether the given task ends on a thread-pool thread; the task must still be running
    /// when it is passed in. ExecuteSynchronously matters: it asks for the continuation to run on
    /// the completing thread, whereas a queued one would normally get a pool thread whatever thread
    /// ended the task.
    /// </summary>
    private static async Task<bool> CompletesOnWorker(Task task)
    {
        Task<bool> seen = task.ContinueWith(_ => Thread.CurrentThread.IsThreadPoolThread, TaskContinuationOptions.ExecuteSynchronously);
        // Not done yet: the continuation cannot run on this thread inside ContinueWith.
        Assert.False(task.IsCompleted);
        // The continuation succeeds even if the task faulted or was cancelled, so awaiting it does
        // not throw and the caller can inspect the task itself.
        return await seen.WaitAsync(Timeout);
    }

    /// <summary>
    /// Parses the file line by line, so a line that is not one whole JSON value throws and fails
    /// the test; so does a file that was never created.
    /// </summary>
    private JsonElement[] ReadLines(string fileName)
    {
        // The file stays open for appending; share the handle the way a tool reading it live would.
        using var stream = new FileStream(Path.Combine(dataFolder, fileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var result = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
        {
            using JsonDocument document = JsonDocument.Parse(line);
            // The document is disposed at the end of each turn and its elements with it; Clone
            // gives a copy that outlives it.
            result.Add(document.RootElement.Clone());
        }
        return [.. result];
    }
}

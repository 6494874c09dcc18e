/*
 * Answers the shell's static Java calls on the desktop by method name and plays a simulated
 * rewarded video on the world's clock. Register hooks one object into both the Java interop and
 * the frame loop. From then on CallStatic handles requests as they arrive, while Tick moves a
 * running video towards its result. The two halves share a few timestamps: playing a video sets
 * its end time, Tick or the close button ends it, and ending it restarts the loading wait and
 * sends, delays or withholds the result. Login answers and video results go back as messages to
 * the callback object, and analytics calls become lines in the events file.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velk.Engine;

namespace Velk.Sdk.Desktop;

/// <summary>
/// The desktop stand-in for the publisher's Java SDK, registered under the Java class name the
/// shell calls. It answers every call of the contract: videos become ready a short time after
/// start-up and send their result to the SDK scene object after they have played (in a window
/// behind an overlay with a countdown and a close button); login and account switch answer
/// through their callbacks; events and durations are appended as JSON lines to a file in the
/// persistent folder and written to the log.
/// </summary>
public sealed class DesktopPublisherSdk : IJavaClass, IFrameSystem
{
    public const string ClassName = "zov.evozed.irad.udoza.DIRIZEVozo";

    /// <summary>The scene object the SDK's callbacks are addressed to.</summary>
    public const string CallbackObject = "VAZEVORoderiz";

    // The events file is read by people: Chinese labels stay readable.
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly World world;
    private readonly DesktopSdkOptions options;
    /// <summary>
    /// Earliest time, on the same clock as Now, at which a video may start; pushed forward again
    /// whenever a video ends.
    /// </summary>
    private double videoReadyAt;
    /// <summary>
    /// End time of the running video. NaN means that none is running, and VideoPlaying rests on
    /// that alone.
    /// </summary>
    private double resultAt = double.NaN;
    private VideoOverlay? overlay;

    private DesktopPublisherSdk(World world, DesktopSdkOptions options)
    {
        this.world = world;
        this.options = options;
        // Now reads the world field, so this must come after its assignment. Created at 10 s with
        // a load time of 2 s, the first video is ready at 12 s.
        videoReadyAt = Now + options.VideoLoadSeconds;
    }

    public bool Initialized { get; private set; }

    public bool VideoPlaying => !double.IsNaN(resultAt);

    public string EventsFilePath => Path.Combine(world.Facts.PersistentDataPath, options.EventsFileName);

    /// <summary>The overlay of the video playing now; null headless or before the first video.</summary>
    public VideoOverlay? Overlay => overlay;

    private double Now => world.Time.RealTimeSinceStart;

    // A result held back by a late SDK, and when it goes out.
    private string? pendingResult;
    /// <summary>
    /// Only meaningful while pendingResult is not null.
    /// </summary>
    private double pendingResultAt;

    /// <summary>Registers the stand-in with the world's Java interop and adds it to its frame, at <see cref="SystemOrder.Services"/>.</summary>
    public static DesktopPublisherSdk Register(World world, DesktopSdkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sdk = new DesktopPublisherSdk(world, options ?? new DesktopSdkOptions());
        world.Java.Register(ClassName, sdk);
        world.AddSystem(sdk);
        return sdk;
    }

    /// <summary>
    /// Undoes both registrations. The overlay is marked to survive scene loads, so it has to be
    /// destroyed here explicitly; clearing the field lets a later video build a new one.
    /// </summary>
    public void Unregister()
    {
        world.Java.Unregister(ClassName);
        world.RemoveSystem(this);
        overlay?.Destroy();
        overlay = null;
    }

    /// <summary>
    /// Each known name checks its arguments through Expect before indexing or casting them, so a
    /// wrong call ends in a Java-style exception rather than a cast or range error. Calls without a
    /// result return null, and an unknown name throws.
    /// </summary>
    public object? CallStatic(string methodName, ReadOnlySpan<object?> args)
    {
        switch (methodName)
        {
            case "initZELSDK":
                Expect(methodName, args, typeof(bool), typeof(bool), typeof(bool), typeof(bool));
                Initialized = true;
                Log("initZELSDK splash=" + args[0] + " banner=" + args[1] + " interstitial=" + args[2] + " video=" + args[3]);
                return null;
            case "onBackPressed" or "hideBanner" or "jumpToPrivacyPolicyView" or "jumpToUserAgreementView"
                or "overrideUserInfo" or "showGDPRDialogInGame" or "jumpLeisureSubject" or "goEvaluate" or "goFeedBack"
                or "showEligibleAgeAlertStatic":
                Expect(methodName, args);
                Log(methodName);
                return null;
            case "showInters":
                // The call has two forms, with and without a string, so the expected signature
                // follows the argument count; two or more arguments fail in the second branch.
                if (args.Length == 1)
                    Expect(methodName, args, typeof(string));
                else
                    Expect(methodName, args);
                Log(args.Length == 1 ? "showInters " + args[0] : "showInters");
                return null;
            case "showBanner" or "setTimeInterval":
                Expect(methodName, args, typeof(int));
                Log(methodName + " " + args[0]);
                return null;
            case "playVideoAds":
                Expect(methodName, args);
                PlayVideo();
                return null;
            case "isVideoReady":
                Expect(methodName, args);
                return IsVideoReady();
            case "getAppChannel":
                Expect(methodName, args);
                return options.AppChannel;
            case "getGameBanhao":
                Expect(methodName, args);
                return options.GameBanhao;
            case "login":
                Expect(methodName, args);
                Answer(options.LoginSucceeds ? "onLoginSuccessCallback" : "onLoginFaildCallback");
                return null;
            case "switchLogin":
                Expect(methodName, args);
                Answer(options.LoginSucceeds ? "onSwitchLoginSuccessCallback" : "onSwitchLoginFaildCallback");
                return null;
            case "getLoginUserInfo":
                Expect(methodName, args);
                return UserInfo();
            case "isLocationInEea":
                Expect(methodName, args);
                return false;
            case "checkSensitiveWord":
                Expect(methodName, args, typeof(string));
                // The text comes back unchanged: no word is filtered.
                return args[0];
            case "getOnlineParamByKey":
                Expect(methodName, args, typeof(string));
                // A null key passes Expect, so the pattern test keeps it away from the dictionary
                // and it answers like a missing key.
                return args[0] is string key && options.OnlineParams.TryGetValue(key, out string? value) ? value : "";
            case "getOrganicInstall":
                Expect(methodName, args);
                return 1;
            case "getABChannelId" or "getUnderAgeLimitLevelStatic":
                Expect(methodName, args);
                return 0;
            case "onEvent" or "onEventOnlyOnce" or "onDuration":
                Expect(methodName, args, typeof(string), typeof(string), typeof(int));
                // The casts hold because Expect accepts null only where a string is expected; the
                // int is therefore never null here.
                WriteEvent(methodName, (string?)args[0], args[1] as string, (int)args[2]!, null);
                return null;
            case "onNewEvent" or "onNewEventOnlyOnce":
                Expect(methodName, args, typeof(string), typeof(string));
                WriteEvent(methodName, (string?)args[0], null, null, args[1] as string);
                return null;
            default:
                throw JavaException.NoSuchMethod(ClassName, methodName);
        }
    }

    SystemSlot IFrameSystem.Slot => SystemOrder.Services;

    void IFrameSystem.Tick(World w)
    {
        // Checked before the playing test, because a held-back result belongs to a video that has
        // already ended and would otherwise never be reached while nothing plays.
        if (pendingResult is not null && Now >= pendingResultAt)
        {
            string code = pendingResult;
            // Cleared before sending, so the same result cannot go out again on the next tick.
            pendingResult = null;
            SendVideoResult(code);
        }
        if (!VideoPlaying)
            return;
        if (Now < resultAt)
        {
            overlay?.SetSecondsLeft(resultAt - Now);
            return;
        }
        EndVideo(options.RewardVideos ? "0" : "1", "finished");
    }

    /// <summary>The player closes the video before its end: no reward.</summary>
    public void CloseVideo()
    {
        // Closing when nothing plays does nothing, so a video that already ended gets no second
        // result.
        if (VideoPlaying)
            EndVideo(options.VideoClosedEarlyCode, "closed early");
    }

    private void EndVideo(string code, string how)
    {
        // Resetting the end time first makes VideoPlaying false, which stops Tick from ending the
        // same video again. The next load is timed from this moment, not from when the result is
        // delivered.
        resultAt = double.NaN;
        videoReadyAt = Now + options.VideoLoadSeconds;
        overlay?.Hide();
        Log("video " + how + ", code " + code);
        // Tested after the state is reset, so even with answers switched off the next video can
        // load and play.
        if (!options.AnswersVideos)
        {
            Log("video result withheld (the SDK never answers)");
            return;
        }
        // Zero, the default, sends the result within this call; a positive delay leaves it to
        // Tick.
        if (options.AnswerDelaySeconds > 0)
        {
            pendingResult = code;
            pendingResultAt = Now + options.AnswerDelaySeconds;
            return;
        }
        SendVideoResult(code);
    }

    private void SendVideoResult(string code) =>
        JavaBridge.SendMessage(CallbackObject, "onVideoRewardedCallback", JsonSerializer.Serialize(new Dictionary<string, string> { ["code"] = code }));

    /// <summary>
    /// The three conditions are loading enabled, nothing running, and the wait over; the exact
    /// ready time already counts.
    /// </summary>
    private bool IsVideoReady() => options.VideosLoad && !VideoPlaying && Now >= videoReadyAt;

    private void PlayVideo()
    {
        // A refused request is only logged: no result message follows, so the caller gets no
        // callback for it.
        if (!IsVideoReady())
        {
            Log("playVideoAds: no video is ready");
            return;
        }
        // Setting the end time is what starts the video. Started at 20 s with a play time of 3 s,
        // it ends on the first tick at or after 23 s.
        resultAt = Now + options.VideoPlaySeconds;
        Log("playVideoAds: playing for " + options.VideoPlaySeconds + " s");
        if (options.ShowVideoOverlay)
        {
            // Built on first use and then reused for later videos; its close button leads to
            // CloseVideo.
            overlay ??= new VideoOverlay(CloseVideo);
            overlay.Show(options.VideoPlaySeconds);
        }
    }

    // The Java side answers later, from its own thread; the engine queues it for the main thread.
    private void Answer(string callback)
    {
        // The payload follows the same option the callers use to pick the callback name, so name
        // and text agree. On success it is the same JSON that getLoginUserInfo returns.
        string text = options.LoginSucceeds ? UserInfo() : "{\"code\":\"1\",\"msg\":\"login refused\"}";
        Log(callback);
        JavaBridge.SendMessage(CallbackObject, callback, text);
    }

    private string UserInfo() => JsonSerializer.Serialize(new Dictionary<string, string> { ["userId"] = options.UserId });

    /// <summary>
    /// Serves both event forms: the older one passes label and number, the newer one passes null
    /// for both and gives properties instead.
    /// </summary>
    private void WriteEvent(string method, string? eventId, string? label, int? number, string? properties)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, LineOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", world.WallClock.UtcNow.ToString("O"));
            json.WriteString("method", method);
            json.WriteString("event_id", eventId);
            // The number is always set for the older form, so a null label is still written, as
            // JSON null.
            if (label is not null || number is not null)
            {
                json.WriteString("label", label);
                json.WriteNumber(method == "onDuration" ? "ms" : "count", number ?? 0);
            }
            if (method is "onNewEvent" or "onNewEventOnlyOnce")
                WriteProperties(json, properties);
            json.WriteEndObject();
        }
        // Read only after the writer's block has closed, since disposing the writer flushes its
        // buffered output into the stream.
        string line = Encoding.UTF8.GetString(stream.ToArray());
        Directory.CreateDirectory(Path.GetDirectoryName(EventsFilePath)!);
        // Written without a byte order mark, and the writer does not indent, so each event stays
        // on one line.
        File.AppendAllText(EventsFilePath, line + "\n", new UTF8Encoding(false));
        Log(method + " " + eventId + (label is null && number is null ? " " + properties : " label=" + label + " " + number));
    }

    // Well-formed properties are kept as JSON; anything else is kept as the text it was.
    private static void WriteProperties(Utf8JsonWriter json, string? properties)
    {
        json.WritePropertyName("properties");
        if (properties is null)
        {
            json.WriteNullValue();
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(properties);
            // Parsing fails before anything is written for the value, so the catch block can still
            // write the text as the property's single value. Going through the writer also drops
            // line breaks between tokens, which keeps the event on one line.
            doc.RootElement.WriteTo(json);
        }
        catch (JsonException)
        {
            json.WriteStringValue(properties);
        }
    }

    /// <summary>
    /// Demands the exact count and matching types, with null allowed only for strings. For onEvent,
    /// ("a", null, 3) passes, while ("a", "b", null) throws.
    /// </summary>
    private static void Expect(string method, ReadOnlySpan<object?> args, params Type[] kinds)
    {
        bool fits = args.Length == kinds.Length;
        // The loop stops at the first mismatch and does not start when the counts differ, so args
        // is never indexed past its end.
        for (int i = 0; fits && i < kinds.Length; i++)
            fits = args[i] is null ? kinds[i] == typeof(string) : kinds[i].IsInstanceOfType(args[i]);
        if (!fits)
            throw new JavaException("java.lang.NoSuchMethodError: no static method \"" + method + "\" with these arguments in class " + ClassName);
    }

    private static void Log(string text) => EngineLog.Info("[desktop sdk] " + text);
}

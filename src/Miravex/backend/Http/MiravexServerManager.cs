/*
 * Starts HTTP requests and turns their end into a result record. Each public method wraps the
 * creation of its request in a lambda and passes it to StartWithCallbacks or StartAwaitable; both
 * prepare it through Begin, send it, hand it to the caller and poll it through RunPolling. They
 * differ in how the outcome is delivered: the callback form classifies in Complete, driven by the
 * request's Completed event, while the awaitable form classifies after polling ends and returns
 * the record. Both dispose the request once it has been classified, so a caller that was handed it
 * must not use it after that.
 */
using System.Collections;
using Miravex.Platform;
using Miravex.Platform.Http;

namespace Miravex.Backend;

/// <summary>
/// The one place that talks HTTP: form POSTs (URL-encoded, or multipart with one file part) and GETs,
/// polled once per frame for progress and classified into a <see cref="MiravexRequestResultResponse"/>.
/// Knows nothing of endpoints, tokens or JSON. All callbacks run on the main thread.
/// </summary>
public class MiravexServerManager
{
    /// <summary>
    /// Given to onError when handling a finished request threw, whereas MessageInvalidRequest marks
    /// a request that could not be started or, in the awaitable form, could not be polled or read.
    /// </summary>
    public const string MessageRequestAborted = "INVALID REQUEST. Request Aborted";
    public const string MessageInvalidRequest = "INVALID REQUEST";

    private static MiravexServerManager m_MiravexServerManagerInstance;

    /// <summary>Whole-request time-out given to every request started.</summary>
    public int ConnectionTimeOutInSecs;

    /// <summary>
    /// 360 seconds is six minutes. Begin reads the field for each new request, so a change affects
    /// later requests and not those already started.
    /// </summary>
    public MiravexServerManager()
    {
        ConnectionTimeOutInSecs = 360;
    }

    /// <summary>
    /// Creates the shared instance on first use. The time-out is a public field on that one object,
    /// so changing it changes it for every user of the instance.
    /// </summary>
    public static MiravexServerManager getInstance()
    {
        if (m_MiravexServerManagerInstance == null)
        {
            m_MiravexServerManagerInstance = new MiravexServerManager();
            m_MiravexServerManagerInstance.ConnectionTimeOutInSecs = 360;
        }
        return m_MiravexServerManagerInstance;
    }

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetInstance() => m_MiravexServerManagerInstance = null;

    // ---- callback forms ----

    public Task AsyncPostWebRequest(string requestURL, List<KeyValuePair<string, string>> parameters, string headerKey, string headerValue,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError, Action<WebRequest> WebRequestInstance)
        => StartWithCallbacks(() => WebRequest.Post(requestURL, BuildForm(parameters)), headerKey, headerValue,
            OnRequestProgress, OnRequestResult, OnError, WebRequestInstance);

    /// <summary>
    /// A null form is replaced by an empty one, so the POST still goes out, just without fields.
    /// </summary>
    public Task AsyncPostWebRequest(string requestURL, WebForm requestParameterFORM, string requestHeaderKey, string requestHeader,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnRequestError, Action<WebRequest> WebRequestInstance)
        => StartWithCallbacks(() => WebRequest.Post(requestURL, requestParameterFORM ?? new WebForm()), requestHeaderKey, requestHeader,
            OnRequestProgress, OnRequestResult, OnRequestError, WebRequestInstance);

    /// <summary>
    /// The form is built inside the lambda, which runs within the try block of StartWithCallbacks.
    /// A failure while assembling the file part therefore reaches OnError and is not thrown at the
    /// caller.
    /// </summary>
    public Task AsyncBinaryPostWebRequest(string requestURL, List<KeyValuePair<string, string>> parameters, string headerKey, string headerValue,
        byte[] binaryFileContent, string binaryFileName, string binaryFileType,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError, Action<WebRequest> WebRequestInstance)
        => StartWithCallbacks(() => WebRequest.Post(requestURL, BuildForm(parameters, binaryFileContent, binaryFileName, binaryFileType)),
            headerKey, headerValue, OnRequestProgress, OnRequestResult, OnError, WebRequestInstance);

    public Task AsyncGetWebRequest(string requestURL, string requestHeaderKey, string requestHeaderValue,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnRequestError, Action<WebRequest> WebRequestInstance)
        => StartWithCallbacks(() => WebRequest.Get(requestURL), requestHeaderKey, requestHeaderValue,
            OnRequestProgress, OnRequestResult, OnRequestError, WebRequestInstance);

    // ---- awaitable forms ----

    public Task<MiravexRequestResultResponse> PostWebRequest(string requestURL, List<KeyValuePair<string, string>> parameters,
        string headerKey, string headerValue, Action<float> OnRequestProgress, Action<WebRequest> WebRequestInstance)
        => StartAwaitable(() => WebRequest.Post(requestURL, BuildForm(parameters)), headerKey, headerValue, OnRequestProgress, WebRequestInstance);

    /// <summary>
    /// Awaitable twin of the WebForm overload above: the same null handling, but the outcome is the
    /// task's result, for failed requests too.
    /// </summary>
    public Task<MiravexRequestResultResponse> PostWebRequest(string requestURL, WebForm requestParameterFORM,
        string headerKey, string headerValue, Action<float> OnRequestProgress, Action<WebRequest> WebRequestInstance)
        => StartAwaitable(() => WebRequest.Post(requestURL, requestParameterFORM ?? new WebForm()), headerKey, headerValue, OnRequestProgress, WebRequestInstance);

    public Task<MiravexRequestResultResponse> BinaryPostWebRequest(string requestURL, List<KeyValuePair<string, string>> parameters,
        string headerKey, string headerValue, byte[] binaryFileContent, string binaryFileName, string binaryFileType,
        Action<float> OnRequestProgress, Action<WebRequest> WebRequestInstance)
        => StartAwaitable(() => WebRequest.Post(requestURL, BuildForm(parameters, binaryFileContent, binaryFileName, binaryFileType)),
            headerKey, headerValue, OnRequestProgress, WebRequestInstance);

    public Task<MiravexRequestResultResponse> GetWebRequest(string requestURL, string headerKey, string headerValue,
        Action<float> OnRequestProgress, Action<WebRequest> WebRequestInstance)
        => StartAwaitable(() => WebRequest.Get(requestURL), headerKey, headerValue, OnRequestProgress, WebRequestInstance);

    // ---- shared steps ----

    internal static WebForm BuildForm(List<KeyValuePair<string, string>> parameters)
    {
        // A null list gives an empty form. Pairs are added in list order and repeated keys are not
        // merged here.
        var form = new WebForm();
        if (parameters != null)
            foreach (var p in parameters)
                form.AddField(p.Key, p.Value);
        return form;
    }

    internal static WebForm BuildForm(List<KeyValuePair<string, string>> parameters, byte[] content, string fileName, string fileType)
    {
        var form = BuildForm(parameters);
        // File name and type are passed on together or not at all: with "a.png" and a null type,
        // both go out as null. The part's field name is "file" in either case.
        bool both = fileName != null && fileType != null;
        form.AddBinaryData("file", content, both ? fileName : null, both ? fileType : null);
        return form;
    }

    /// <summary>
    /// Creates and configures a request without sending it, so that callers can attach handlers
    /// first. On success the caller owns the request and has to dispose it.
    /// </summary>
    private WebRequest Begin(Func<WebRequest> make, string headerKey, string headerValue)
    {
        var request = make();
        try
        {
            request.Timeout = ConnectionTimeOutInSecs;
            // An empty key means no header at all; the value is then ignored.
            if (!string.IsNullOrEmpty(headerKey))
                request.SetRequestHeader(headerKey, headerValue);
            return request;
        }
        catch
        {
            // The caller never receives the request when configuration throws, so it has to be
            // released here before the exception goes on.
            request.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs the caller's code after the request was sent. An exception from it is logged and
    /// swallowed, because otherwise it would stop the polling of a request that is already under
    /// way.
    /// </summary>
    private static void HandOut(WebRequest request, Action<WebRequest> WebRequestInstance)
    {
        if (WebRequestInstance == null) return;
        try { WebRequestInstance(request); }
        catch (Exception ex) { Log.Failure("MiravexServerManager.WebRequestInstance", ex); }
    }

    private Task StartWithCallbacks(Func<WebRequest> make, string headerKey, string headerValue,
        Action<float> onProgress, Action<MiravexRequestResultResponse> onResult,
        Action<MiravexRequestResultResponse> onError, Action<WebRequest> WebRequestInstance)
    {
        WebRequest request;
        try
        {
            request = Begin(make, headerKey, headerValue);
            // Subscribed before Send, so that a request finishing at once cannot complete without
            // a listener.
            request.Completed += r => Complete(r, onResult, onError);
            request.Send();
        }
        catch (Exception ex)
        {
            Log.Failure("MiravexServerManager.StartRequest", ex);
            // A failed start is reported through onError before this method returns, and the
            // returned task is already complete. The caller's request action is not run in that
            // case.
            SafeInvoke(onError, new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, MessageInvalidRequest));
            return Task.CompletedTask;
        }
        HandOut(request, WebRequestInstance);
        return RunPolling(request, onProgress);
    }

    /// <summary>
    /// Failures to start, poll or classify become an UnknownError record, so callers check
    /// IsSuccess and need no catch for them.
    /// </summary>
    private async Task<MiravexRequestResultResponse> StartAwaitable(Func<WebRequest> make, string headerKey, string headerValue,
        Action<float> onProgress, Action<WebRequest> WebRequestInstance)
    {
        WebRequest request;
        try
        {
            request = Begin(make, headerKey, headerValue);
            request.Send();
        }
        catch (Exception ex)
        {
            Log.Failure("MiravexServerManager.StartRequest", ex);
            return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, MessageInvalidRequest);
        }
        HandOut(request, WebRequestInstance);
        try
        {
            await RunPolling(request, onProgress);
            // Has to run before the finally block disposes the request, because Classify throws on
            // a released one.
            return Classify(request);
        }
        catch (Exception)
        {
            return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, MessageInvalidRequest);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// The returned task signals only that the request is done, not whether it succeeded. Without
    /// an engine it is a faulted task, not a direct throw; StartAwaitable turns that into an error
    /// record, while the callback form passes it to its caller.
    /// </summary>
    private static Task RunPolling(WebRequest request, Action<float> onProgress)
    {
        // progress is polled once a frame: with no engine running there are no frames to poll on
        if (Engine.Current is not { } engine)
            return Task.FromException(new InvalidOperationException("No engine runs to poll the request on."));
        var done = new TaskCompletionSource<bool>();
        engine.StartRoutine(Poll(request, onProgress, done));
        return done.Task;
    }

    /// <summary>
    /// Checks the request once per frame. Even without a progress callback the loop has to run,
    /// because it is what completes the task. Nothing is reported after IsDone turns true, so
    /// callers must not wait for a final value of 1.
    /// </summary>
    private static IEnumerator Poll(WebRequest request, Action<float> onProgress, TaskCompletionSource<bool> done)
    {
        var reporter = new ProgressReporter();
        while (!request.IsDone)
        {
            if (onProgress != null)
            {
                float p = request.Progress;
                if (reporter.Update(p))
                {
                    // A throwing progress callback is logged and the loop goes on; otherwise the
                    // task would never be completed.
                    try { onProgress(p); }
                    catch (Exception ex) { Log.Failure("MiravexServerManager.OnRequestProgress", ex); }
                }
            }
            yield return null;
        }
        done.TrySetResult(true);
    }

    /// <summary>
    /// Classifies the request and calls exactly one callback in the normal case. If that callback
    /// throws, the catch calls onError with UnknownError, so a throwing onResult is followed by
    /// onError, and a throwing onError is called a second time.
    /// </summary>
    private static void Complete(WebRequest request, Action<MiravexRequestResultResponse> onResult, Action<MiravexRequestResultResponse> onError)
    {
        try
        {
            var record = Classify(request);
            if (record.IsSuccess) onResult?.Invoke(record);
            else onError?.Invoke(record);
        }
        catch (Exception ex)
        {
            Log.Failure("MiravexServerManager.RequestCompleted", ex);
            SafeInvoke(onError, new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, MessageRequestAborted));
        }
        finally
        {
            // Runs after the callbacks, so the request is still usable while they execute.
            request.Dispose();
        }
    }

    /// <summary>
    /// Last stop for error reports: an exception from the handler is only logged, since no further
    /// handler is left to tell.
    /// </summary>
    private static void SafeInvoke(Action<MiravexRequestResultResponse> callback, MiravexRequestResultResponse record)
    {
        if (callback == null) return;
        try { callback(record); }
        catch (Exception ex) { Log.Failure("MiravexServerManager.OnError", ex); }
    }

    /// <summary>Reads a finished request into a result record; throws when the request was released.</summary>
    internal static MiravexRequestResultResponse Classify(WebRequest request)
    {
        // Read once, first, so that a released request throws here before any record is built.
        var result = request.Result;
        switch (result)
        {
            case WebRequestResult.Success:
                // Null text or data is replaced by empty values, so consumers of a success record
                // need no null checks.
                return new MiravexRequestResultResponse(true, MiravexPlazoRequestResult.Success, "success",
                    request.Text ?? "", request.Data ?? Array.Empty<byte>());
            case WebRequestResult.ConnectionError:
                return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.ConnectionError, "ConnectionError");
            case WebRequestResult.ProtocolError:
                // Here the message is the body of the server's answer, not a fixed word as in the
                // neighbouring cases, so callers can read the server's own explanation from it.
                return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.ProtocolError, request.Text ?? "");
            case WebRequestResult.DataProcessingError:
                return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.DataProcessingError, "DataProcessingError");
            default:
                return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, result.ToString());
        }
    }
}

/// <summary>Reports a progress value only when it moved by more than 0.00005 since the last report.</summary>
internal sealed class ProgressReporter
{
    /// <summary>
    /// The comparison is strict, so a move of exactly this size is not reported.
    /// </summary>
    public const float Threshold = 0.00005f;
    public float Last { get; private set; }

    /// <summary>
    /// Compares with the last reported value, not the last seen one, so small steps add up: from 0,
    /// a value of 0.00003 is held back, and 0.00006 is reported and becomes the new Last. Since
    /// Last starts at 0, a first value of 0 is not reported.
    /// </summary>
    public bool Update(float p)
    {
        if (Math.Abs(p - Last) > Threshold)
        {
            Last = p;
            return true;
        }
        return false;
    }
}

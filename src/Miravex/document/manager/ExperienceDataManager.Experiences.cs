/*
 * Opens, creates, updates, publishes and deletes experiences on the backend, and brings the local
 * cache into line with the answers. Each backend operation hands Start the request with its
 * callbacks, plus a fallback for a request that does not start, and reports to the caller through
 * Call under the operation's name. Opening takes two steps: GetExperienceData yields a record,
 * from cache or server, and GetExperience turns that record's json_data into a document.
 * Successful writes change the cache before they answer, so a caller's callback runs against the
 * new state. Failure comes back as an error text, a null, a row of nulls or false, depending on
 * the operation.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.Document;

public partial class ExperienceDataManager
{
    /// <summary>
    /// Complete text, used when the answer is unsuccessful or the request does not start. When the
    /// failure callback runs instead, the text is built from the prefix below, the server's message
    /// and PleaseRetrySuffix.
    /// </summary>
    public const string ErrorFetchDetails = "Unable to fetch details.. Please retry";
    public const string ErrorFetchDetailsPrefix = "Unable to fetch details..";
    public const string ErrorSomethingWentWrong = "Something went wrong";
    /// <summary>
    /// Used only when publishing does not start. Once the request is under way, a failure passes on
    /// the server's message or MessageRequestAborted.
    /// </summary>
    public const string ErrorPublishNotStarted = "Oops! Something went wrong.. Unable to publish experience.";

    /// <summary>
    /// The backend record of one experience: from the cached file when the cache marks the experience current
    /// (before this returns), otherwise fetched and cached with its version and fingerprint.
    /// </summary>
    public void GetExperienceData(string experienceId, string experienceVersion, string tenantId, string projectId, string meetingId,
        Action<float> OnProgress, Action<string> OnError, Action<ServerExperienceDetailDataEntity> ResultExperienceData)
    {
        const string op = "GetExperienceData";
        var cache = ExperienceCacheManager;
        // The cache is asked by id alone; the version, tenant, project and meeting play a part
        // only in the request further down. On a hit OnProgress is not called.
        if (TryCachedRecord(op, experienceId, out var cached))
        {
            Call(op, () => ResultExperienceData?.Invoke(cached));
            return;
        }

        Start(op, () => ExperienceServerManager.AsyncGetExperience(experienceId, experienceVersion, tenantId, projectId, meetingId,
            Progress(OnProgress),
            record =>
            {
                // Succeeded has to reject a null record, because the lines after this block read
                // record without a null check.
                if (!Succeeded(record))
                {
                    LogFailure(op, "unsuccessful answer: " + record?.ResultMessage);
                    Call(op, () => OnError?.Invoke(ErrorFetchDetails));
                    return;
                }
                string text = record.ResultOutputContentText;
                // An answer that arrives but holds no record goes to the result callback as null,
                // not to OnError. Callers therefore need a null check in ResultExperienceData as
                // well as an error handler.
                if (!TryRead(op, text, out ServerExperienceDetailDataResponse answer) || answer?.data == null)
                {
                    LogFailure(op, "the answer holds no experience record");
                    Call(op, () => ResultExperienceData?.Invoke(null));
                    return;
                }
                var data = answer.data;
                // The whole answer text is cached, not just data, because TryCachedRecord later
                // parses the file as the same ServerExperienceDetailDataResponse. The key is the
                // uuid the server returned, not the id that was asked for.
                cache.CacheExperienceVersion(data.uuid, data.version, data.json_fingerprint, text);
                Call(op, () => ResultExperienceData?.Invoke(data));
            },
            failure =>
            {
                LogFailure(op, failure?.ResultMessage);
                // C# joins a null string as empty, so a failure without a message still gives a
                // usable text: the prefix followed directly by the suffix.
                Call(op, () => OnError?.Invoke(ErrorFetchDetailsPrefix + failure?.ResultMessage + PleaseRetrySuffix));
            }),
            () => Call(op, () => OnError?.Invoke(ErrorFetchDetails)));
    }

    // A cached text that does not read as a record is passed over: the record is fetched again.
    private bool TryCachedRecord(string op, string experienceId, out ServerExperienceDetailDataEntity record)
    {
        record = null;
        var cache = ExperienceCacheManager;
        // The currency check comes first, so a file that exists but is not marked current is never
        // read here. An empty text then counts as a plain miss and is not logged, while a text
        // that fails to parse is.
        if (!cache.IsExperienceUpdated(experienceId)) return false;
        string text = cache.GetCacheSavedExperienceData(experienceId);
        if (string.IsNullOrEmpty(text)) return false;
        // Both conditions matter: a text can parse and still lack data, and returning true with a
        // null record would make GetExperienceData deliver null instead of asking the server.
        if (!TryRead(op, text, out ServerExperienceDetailDataResponse answer) || answer?.data == null)
        {
            LogFailure(op, "cached experience " + experienceId + " is unreadable; fetching it again");
            return false;
        }
        record = answer.data;
        return true;
    }

    /// <summary>The experience document of a record, with the record's version, id, name, description and tags.</summary>
    public CrossApplicationExperienceDetailData GetExperience(ServerExperienceDetailDataEntity experienceData)
    {
        // Accepts the null that GetExperienceData may deliver, so its result can be passed
        // straight in; the caller then has to check for a null document.
        if (experienceData == null || string.IsNullOrEmpty(experienceData.json_data))
        {
            LogFailure("GetExperience", "the record holds no document");
            return null;
        }
        // json_data is itself a serialized document held as a string inside the record, so it
        // needs this second parse after the record has been read.
        var document = ExperienceDocument.Read(experienceData.json_data);
        if (document == null)
        {
            LogFailure("GetExperience", "the document of " + experienceData.uuid + " is unreadable");
            return null;
        }
        // The record's values overwrite whatever the document text carried for these five fields.
        // A change of name or description alone sends no document, so the text inside json_data
        // may still hold the earlier ones.
        document.ExpVersion = experienceData.version;
        document.ExpUUID = experienceData.uuid;
        document.ExpName = experienceData.name;
        document.ExpDescription = experienceData.description;
        document.ExpSearchtag = experienceData.tags;
        return document;
    }

    /// <summary>Creates an experience; answers its id, version and fingerprint.</summary>
    public void AsyncSaveExperience(string experienceVersion, string experienceUUId, string experienceIdName, string experienceDetails,
        List<string> searchTags, string experienceCategory, string expDescription, string expIcon, List<string> assetList,
        string expType, string expMarkerImage, string tenantId, string projectId,
        Action<string, string, string> OnRequestResult, Action<float> OnRequestProgress, Action<string> OnRequestError)
    {
        const string op = "AsyncSaveExperience";
        // experienceDetails is used twice: it is sent with the request, and it is captured for
        // OnStoredExperience, which caches it once the server has confirmed the save.
        Start(op, () => ExperienceServerManager.AsyncSaveExperience(experienceVersion, experienceUUId, experienceIdName, experienceDetails,
                searchTags, experienceCategory, expDescription, expIcon, assetList, expType, expMarkerImage, tenantId, projectId,
                Progress(OnRequestProgress),
                text => OnStoredExperience(op, text, experienceDetails, OnRequestResult, OnRequestError),
                failure => OnWriteFailure(op, failure, OnRequestError)),
            () => Call(op, () => OnRequestError?.Invoke(ErrorSomethingWentWrong)));
    }

    /// <summary>Updates an experience with a new document; answers its id, version and fingerprint.</summary>
    public void AsyncUpdateExperience(string experienceVersion, string experienceUUId, string experienceIdName, string experienceDetails,
        List<string> searchTags, string experienceCategory, string expDescription, string expIcon, List<string> assetList,
        string expType, string expMarkerImage, string tenantId, string projectId,
        Action<string, string, string> OnRequestResult, Action<float> OnRequestProgress, Action<string> OnRequestError)
    {
        const string op = "AsyncUpdateExperience";
        // Takes the same path as creation, including the rewrite of the cached file; only the
        // server call and the name in the log differ.
        Start(op, () => ExperienceServerManager.AsyncUpdateExperience(experienceVersion, experienceUUId, experienceIdName, experienceDetails,
                searchTags, experienceCategory, expDescription, expIcon, assetList, expType, expMarkerImage, tenantId, projectId,
                Progress(OnRequestProgress),
                text => OnStoredExperience(op, text, experienceDetails, OnRequestResult, OnRequestError),
                failure => OnWriteFailure(op, failure, OnRequestError)),
            () => Call(op, () => OnRequestError?.Invoke(ErrorSomethingWentWrong)));
    }

    // Create and full update: the summary goes into the cached list and, with the document that was sent, into
    // the cached experience file, so the next open needs no download once the experience counts as current.
    private void OnStoredExperience(string op, string text, string experienceDetails,
        Action<string, string, string> OnRequestResult, Action<string> OnRequestError)
    {
        // Without data there is no uuid or version to store under, so the cache is left untouched
        // and the caller gets an error, although the request itself was answered.
        if (!TryRead(op, text, out ServerUpdateExperienceRootResponse answer) || answer?.data == null)
        {
            LogFailure(op, "the answer holds no experience");
            Call(op, () => OnRequestError?.Invoke(ErrorSomethingWentWrong));
            return;
        }
        var cache = ExperienceCacheManager;
        var summary = answer.data;
        cache.UpdateExperience(summary);
        // Must come before TryWrite: summary is the data object inside answer, so setting
        // json_data here puts the sent document into the serialized text. GetExperienceData later
        // reads that text as a ServerExperienceDetailDataResponse and GetExperience needs its
        // json_data, so the two response types have to stay compatible in JSON.
        summary.json_data = experienceDetails;
        // A failure to serialize is only logged. The server has already stored the experience, so
        // the caller still gets the success answer; just the cached file is not written.
        if (JsonSetup.TryWrite(answer, out string record, out string error))
            cache.CacheExperienceVersion(summary.uuid, summary.version, summary.json_fingerprint, record);
        else
            LogFailure(op, error);
        Call(op, () => OnRequestResult?.Invoke(summary.uuid, summary.version, summary.json_fingerprint));
    }

    private static void OnWriteFailure(string op, MiravexRequestResultResponse failure, Action<string> OnRequestError)
    {
        LogFailure(op, failure?.ResultMessage);
        // Leaves before the message is extracted, since nobody would receive it; the failure has
        // been logged by then.
        if (OnRequestError == null) return;
        string text = ExperienceDataServerManager.GetServerErrorMessage(failure);
        Call(op, () => OnRequestError(text));
    }

    /// <summary>Changes only the name and description; answers id, version and fingerprint, or three nulls.</summary>
    public void AsyncUpdateExperience(string experienceVersion, string experienceUUId, string experienceIdName, string expDescription,
        string tenantId, string projectId, Action<string, string, string> OnRequestResult)
    {
        // The suffix keeps log entries of this short form apart from those of the full update,
        // which has the same method name.
        const string op = "AsyncUpdateExperience(name)";
        // Shared answer for a failed request, an unreadable answer and a request that did not
        // start. The caller cannot tell them apart; this overload has no error callback.
        void Nothing() => Call(op, () => OnRequestResult?.Invoke(null, null, null));

        // The nulls stand in the places of document, tags, category, icon, asset list, type and
        // marker image. These arguments are matched by position, so a change to the parameter
        // order of the server method must be repeated here.
        Start(op, () => ExperienceServerManager.AsyncUpdateExperience(experienceVersion, experienceUUId, experienceIdName, null,
                null, null, expDescription, null, null, null, null, tenantId, projectId,
                NoProgress,
                text =>
                {
                    if (!TryRead(op, text, out ServerUpdateExperienceRootResponse answer) || answer?.data == null)
                    {
                        Nothing();
                        return;
                    }
                    // Only the summary in the list changes. No document was sent, so there is
                    // nothing to write to the cached experience file, unlike in
                    // OnStoredExperience.
                    ExperienceCacheManager.UpdateExperience(answer.data);
                    Call(op, () => OnRequestResult?.Invoke(answer.data.uuid, answer.data.version, answer.data.json_fingerprint));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    Nothing();
                }),
            Nothing);
    }

    /// <summary>Publishes a version; answers the server's message, id, version and fingerprint.</summary>
    public void AsyncPublishExperience(string experienceID, string experienceVersion, string tenantID, string projectId,
        Action<string, string, string, string> OnRequestResult)
    {
        const string op = "AsyncPublishExperience";
        Start(op, () => ExperienceServerManager.AsyncPublishExperience(experienceID, experienceVersion, tenantID, projectId,
                NoProgress,
                text =>
                {
                    if (!TryRead(op, text, out ServerUpdateExperienceRootResponse answer) || answer?.data == null)
                    {
                        // The same answer as an unreadable answer reported by the transport.
                        Call(op, () => OnRequestResult?.Invoke(MiravexServerManager.MessageRequestAborted, null, null, null));
                        return;
                    }
                    ExperienceCacheManager.UpdateExperience(answer.data);
                    // The first argument carries text on success and on failure alike, so callers
                    // should judge by the other three: ("Published", id, version, fingerprint)
                    // against ("Denied", null, null, null).
                    Call(op, () => OnRequestResult?.Invoke(answer.message, answer.data.uuid, answer.data.version, answer.data.json_fingerprint));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    Call(op, () => OnRequestResult?.Invoke(failure?.ResultMessage, null, null, null));
                }),
            () => Call(op, () => OnRequestResult?.Invoke(ErrorPublishNotStarted, null, null, null)));
    }

    /// <summary>
    /// Deletes an experience (or all its versions); true only when the backend reports success. The summary
    /// leaves the cached list; the cached file and manifest entry stay.
    /// </summary>
    public void AsyncDeleteExperience(string experienceID, string experienceVersion, string tenantID, string projectId,
        Action<bool> OnRequestResult, bool DeleteAllVersions)
    {
        const string op = "AsyncDeleteExperience";
        // Each outcome ends in this one function, so the caller gets a plain true or false and the
        // reason for a false is found only in the log.
        void Answer(bool ok) => Call(op, () => OnRequestResult?.Invoke(ok));

        Start(op, () => ExperienceServerManager.AsyncDeleteExperienceRecord(experienceID, experienceVersion, tenantID,
                projectId, DeleteAllVersions,
                p => Log.Info("====== ExperienceDataManager." + op + " ====== progress " + p),
                record =>
                {
                    if (!Succeeded(record))
                    {
                        LogFailure(op, "unsuccessful answer: " + record?.ResultMessage);
                        Answer(false);
                        return;
                    }
                    Log.Info("====== ExperienceDataManager." + op + " ====== " + record.ResultMessage);
                    // Runs only after the backend has confirmed, so a refused or failed deletion
                    // leaves the list as it was, and before Answer, so the entry is gone when the
                    // callback runs.
                    ExperienceCacheManager.DeleteExperience(experienceID);
                    Answer(true);
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    Answer(false);
                }),
            () => Answer(false));
    }
}

using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Tests.Backend.Integration;

namespace Miravex.Tests.Document.Manager;

/// <summary>
/// The real stand-in services, a fresh cache in the test's client folder, a signed-in user whose id is the
/// stored player id, the user's first tenant and project, and one data manager on a scene node.
/// </summary>
public abstract class DataManagerTestBase : ServicesTestBase
{
    protected readonly ExperienceDataManager Manager;
    protected string Tenant;
    protected string Project;
    protected string UserId;

    protected DataManagerTestBase(bool signIn = true, bool shippedContent = false) : base(shippedContent)
    {
        ExperienceDataCacheManager.ResetInstance();
        Manager = new Node("DataManager").AddComponent<ExperienceDataManager>();
        if (!signIn) return;
        var login = SignIn();
        UserId = login.data.profile.id;
        PrefsManager.getInstance().setUniquePlayerId(UserId);
        var tenants = Ok<TenantListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e)));
        Tenant = tenants.data.tenants[0].slug;
        var projects = Ok<ProjectListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserProjectListJSON(Tenant, null, r, e)));
        Project = projects.data.projects[0].id;
    }

    protected ExperienceDataCacheManager Cache => ExperienceDataCacheManager.getInstance();

    /// <summary>What a callback operation answered, and whether it answered before it returned.</summary>
    protected sealed class Outcome<T>
    {
        public bool Answered;
        public bool AnsweredInCall;
        public T Result;
        public string Error;
        public bool Failed;
    }

    /// <summary>Starts an operation with a result and an error callback, then pumps until one of them ran.</summary>
    protected Outcome<T> Run<T>(Action<Action<T>, Action<string>> start, bool wait = true)
    {
        var o = new Outcome<T>();
        bool returned = false;
        start(r =>
        {
            o.Answered = true;
            o.AnsweredInCall = !returned;
            o.Result = r;
        }, e =>
        {
            o.Answered = true;
            o.AnsweredInCall = !returned;
            o.Failed = true;
            o.Error = e;
        });
        returned = true;
        if (wait) Pump(() => o.Answered);
        return o;
    }

    /// <summary>Makes the current access token expire and the next refresh answer an empty body, which the API
    /// client hands on the result path as an unsuccessful record.</summary>
    protected void ExpireTokenWithFailingRefresh()
    {
        Clock.Now = DateTimeOffset.UtcNow.AddHours(-2);
        var login = SignIn();
        Clock.Now = DateTimeOffset.UtcNow;
        Assert.False(Client.IsTokenValid);
        Services.Faults.FailNext(200, "", "/user/refreshToken");
        Assert.Equal(login.data.profile.id, UserId);
    }

    /// <summary>Creates an experience straight through the API client; answers its stored summary.</summary>
    protected ServerExperienceMetaDataEntity CreateOnBackend(string name, string document = "{}", string type = "simple")
    {
        string id = Guid.NewGuid().ToString();
        var added = Ok<ServerUpdateExperienceRootResponse>(Call<string>((r, e) => Client.AsyncSaveExperience("", id, name, document,
            new List<string> { "demo" }, "general", name + " description", "", new List<string>(), type, "", Tenant, Project, null, r, e)));
        return added.data;
    }

    public override void Dispose()
    {
        ExperienceDataCacheManager.ResetInstance();
        base.Dispose();
    }
}

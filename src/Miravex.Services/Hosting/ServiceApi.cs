using Microsoft.AspNetCore.Builder;
using Miravex.Services.Storage;

namespace Miravex.Services;

/// <summary>One service's endpoints, over the state and the database every service shares.</summary>
internal abstract class ServiceApi
{
    protected readonly ServiceState _s;
    protected readonly Database _db;

    protected ServiceApi(ServiceState state)
    {
        _s = state;
        _db = state.Db;
    }

    public abstract void Map(WebApplication app);
}

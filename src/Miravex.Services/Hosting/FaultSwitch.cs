using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Miravex.Services;

/// <summary>
/// Test-only switch that spoils the next matching answer: a chosen status and body, a long delay, or a dropped
/// connection. Each armed fault is used once, by the first request whose path contains its filter.
/// </summary>
public sealed class FaultSwitch
{
    internal enum Kind { Fail, Delay, Drop }

    internal sealed class Fault
    {
        public Kind Kind;
        public int Status;
        public string Body = "";
        public string? ContentType;
        public TimeSpan Delay;
        public string? PathContains;
    }

    private readonly object _gate = new();
    private readonly List<Fault> _armed = new();

    internal FaultSwitch(bool enabled) { Enabled = enabled; }

    /// <summary>False unless the services were started with <see cref="ServicesOptions.EnableFaultSwitch"/>.</summary>
    public bool Enabled { get; }

    public int Pending { get { lock (_gate) return _armed.Count; } }

    /// <summary>The next matching answer gets this status and body instead of its own.</summary>
    public void FailNext(int status, string? body, string? pathContains = null, string? contentType = "application/json")
        => Arm(new Fault { Kind = Kind.Fail, Status = status, Body = body ?? "", ContentType = contentType, PathContains = pathContains });

    /// <summary>The next matching request waits this long before it is handled (or until the client gives up).</summary>
    public void DelayNext(TimeSpan delay, string? pathContains = null)
        => Arm(new Fault { Kind = Kind.Delay, Delay = delay, PathContains = pathContains });

    /// <summary>The next matching request's connection is closed without an answer.</summary>
    public void DropNext(string? pathContains = null)
        => Arm(new Fault { Kind = Kind.Drop, PathContains = pathContains });

    public void Clear() { lock (_gate) _armed.Clear(); }

    private void Arm(Fault f)
    {
        if (!Enabled) throw new InvalidOperationException("The fault switch is off; start the services with EnableFaultSwitch.");
        lock (_gate) _armed.Add(f);
    }

    private Fault? Take(string path)
    {
        lock (_gate)
        {
            for (int i = 0; i < _armed.Count; i++)
            {
                var f = _armed[i];
                if (string.IsNullOrEmpty(f.PathContains) || path.Contains(f.PathContains, StringComparison.Ordinal))
                {
                    _armed.RemoveAt(i);
                    return f;
                }
            }
            return null;
        }
    }

    internal async Task Handle(HttpContext ctx, RequestDelegate next)
    {
        var fault = Take(ctx.Request.Path.Value ?? "");
        if (fault == null) { await next(ctx); return; }
        switch (fault.Kind)
        {
            case Kind.Fail:
                ctx.Response.StatusCode = fault.Status;
                if (!string.IsNullOrEmpty(fault.ContentType)) ctx.Response.ContentType = fault.ContentType;
                await ctx.Response.WriteAsync(fault.Body);
                return;
            case Kind.Drop:
                ctx.Abort();
                return;
            case Kind.Delay:
                // Ends early when the client gives up or the services stop.
                var stopping = ctx.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping))
                {
                    try { await Task.Delay(fault.Delay, either.Token); }
                    catch (OperationCanceledException) { ctx.Abort(); return; }
                }
                await next(ctx);
                return;
        }
    }
}
